namespace DrumPractice.App.Framework;

public delegate void DownLoadPercentDelegate(float percent, bool Isend, string tip);
public delegate void PlayDelegate(string message);
public delegate void MissDelegate(int id);

/// <summary>
/// App-wide static events. C# field-like events already add and remove with a
/// compare-and-swap loop over an immutable invocation list, and removal takes
/// out the last equal handler, so raising works on the list read once.
/// </summary>
public static class Delegates
{
    public static event DownLoadPercentDelegate? DownLoadPercentEvent;
    public static event PlayDelegate? PlayEvent;
    public static event MissDelegate? MissEvent;

    /// <summary>Drops every handler, as at a fresh start.</summary>
    internal static void ResetStatics()
    {
        DownLoadPercentEvent = null;
        PlayEvent = null;
        MissEvent = null;
    }

    public static void OnDownLoadPercentEvent(float percent, bool Isend, string tip) =>
        DownLoadPercentEvent?.Invoke(percent, Isend, tip);

    public static void OnPlayEvent(string message) => PlayEvent?.Invoke(message);

    public static void OnMissEvent(int id) => MissEvent?.Invoke(id);
}
