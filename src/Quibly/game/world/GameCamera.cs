using System.Numerics;
using Quibly.Engine;

namespace Quibly;

// STUB: the public surface other parts of the game compile against. The camera work replaces the
// bodies (and may add members), keeping these signatures.

/// <summary>The perspective camera that frames the game.</summary>
public sealed class GameCamera : Component, IHeadCamera
{
    public enum CameraMode
    {
        MENU = 0,
        PRIZE = 1,
        PLAYING = 2,
        NEW_HEAD = 3,
        COLLECTION = 4,
        CHALLENGE_OVERVIEW = 5,
        CHALLENGE_COMPLETE = 6,
        FREEZE = 7,
        TUTORIAL_START = 8,
    }

    public void SetMode(CameraMode mode, Transform? target, bool hardCut) => throw new NotImplementedException();
    /// <summary>
    /// The mode, target and zoom boost set straight, as the root's set-up does: the target as given,
    /// the zoom-boost timer at 1 and a hard cut on the next frame.
    /// </summary>
    public void SetModeDirect(CameraMode mode, Transform? target) => throw new NotImplementedException();
    public void CameraSpeedBoost(float speedFactor, float length) => throw new NotImplementedException();
    public void OnPlayerDeath() => throw new NotImplementedException();
    public float GetLevelOverviewAngle() => throw new NotImplementedException();
    public float GetRadiansToEdge() => throw new NotImplementedException();
    public Camera? Camera => throw new NotImplementedException();
    public Camera? UICamera => throw new NotImplementedException();
    public float Aspect => throw new NotImplementedException();
    public CameraMode Mode => throw new NotImplementedException();

    public void Shake(float magnitude, float period, float time) => throw new NotImplementedException();
    public void FreezeOn(Player head) => throw new NotImplementedException();
    public void FollowPlaying(Player head) => throw new NotImplementedException();
}
