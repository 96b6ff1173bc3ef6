using System.Globalization;
using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// The build's version data. The values are constants of the root's class, passed to this
/// constructor, so they are known when the root is constructed ("gameVersion" is published then).
/// </summary>
public abstract class VelkoBuildGame : Component
{
    public const string DEFAULT_VERSION_STRING = "1.0.0";

    protected readonly int m_version;
    protected readonly string m_versionString;
    protected readonly int m_buildNumber;

    protected VelkoBuildGame(int version, string? versionString, int buildNumber)
    {
        m_version = version;
        m_versionString = string.IsNullOrEmpty(versionString) ? DEFAULT_VERSION_STRING : versionString;
        m_buildNumber = buildNumber;
    }

    public int Version => m_version;
    public string VersionString => m_versionString;
    public int Build => m_buildNumber;

    /// <summary>Version text, a blank, the number, a hyphen and the build: "1.0.0 3-0".</summary>
    public string CompleteVersionId =>
        string.Format(CultureInfo.InvariantCulture, "{0} {1}-{2}", m_versionString, m_version, m_buildNumber);
}
