namespace DrumPractice.Engine.Http;

/// <summary>How a request ended.</summary>
public enum WebResult
{
    /// <summary>Still running.</summary>
    InProgress,
    /// <summary>A 2xx reply, read whole (and, for a download, in its file).</summary>
    Success,
    /// <summary>No reply or a broken one: refused, unreachable, cut off, timed out, cancelled, or not an http(s) address.</summary>
    ConnectionError,
    /// <summary>A reply whose status is not 2xx; redirects are not followed, so 3xx lands here too.</summary>
    ProtocolError,
    /// <summary>A reply that could not be kept: larger than the request's cap, or its file could not be written.</summary>
    DataProcessingError,
}
