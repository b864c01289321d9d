namespace DrumPractice.Engine;

/// <summary>
/// The runtime-permission service of a platform that asks the user for rights such as
/// Bluetooth scanning: its API level, and whether a right is granted or to ask for it.
/// </summary>
public interface IRuntimePermissions
{
    /// <summary>The platform's API level; 0 where there is none to read.</summary>
    int ApiLevel { get; }

    bool IsGranted(string permission);

    /// <summary>Asks the user; the answer shows in a later <see cref="IsGranted"/>.</summary>
    void Request(string permission);
}

/// <summary>The desktop asks nothing: access to the Bluetooth adapter is the system's own matter.</summary>
public sealed class DesktopPermissions : IRuntimePermissions
{
    public int ApiLevel => 0;
    public bool IsGranted(string permission) => true;
    public void Request(string permission) { }
}
