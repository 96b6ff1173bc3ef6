/*
 * Names object tags as compile-time string constants, so a misspelt tag name fails to compile
 * instead of becoming a different string.
 */
namespace ZUQ;

/// <summary>The object tags the game tests on contacts and lookups.</summary>
public static class Tags
{
    /// <summary>
    /// Each value here equals its constant's name, case included; callers compile the text in, so
    /// other assemblies need rebuilding after a change.
    /// </summary>
    public const string Boat = "Boat";
    public const string Checkpoint = "Checkpoint";
    public const string Death = "Death";
    public const string EditorOnly = "EditorOnly";
    public const string Finish = "Finish";
    public const string GameController = "GameController";
    public const string MainCamera = "MainCamera";
    public const string Pickup = "Pickup";
    public const string PillarTop = "PillarTop";
    public const string Player = "Player";
    public const string Respawn = "Respawn";
    public const string Scare = "Scare";
    public const string Untagged = "Untagged";
    public const string Wall = "Wall";
}
