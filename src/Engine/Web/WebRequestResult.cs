namespace Engine.Web;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished yet.</summary>
    InProgress,

    Success,

    /// <summary>No exchange with the peer: name resolution, connection refused or reset, time-out, abort.</summary>
    ConnectionError,

    /// <summary>The peer answered with an HTTP error status (400 or more); the body is still available.</summary>
    ProtocolError,

    /// <summary>The answer could not be taken in: a body cut short, a local file that cannot be read, a file that cannot be stored.</summary>
    DataProcessingError,
}
