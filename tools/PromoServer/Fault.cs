namespace Keldrun.Tools.PromoServer;

/// <summary>
/// A bad answer the server gives for one path instead of its content: what a broken CDN, a
/// misconfigured proxy or an overloaded host does to a client. Set from code only (tests).
/// </summary>
public abstract record Fault
{
    /// <summary>Answers with this status and a short body.</summary>
    public sealed record Status(int Code) : Fault;

    /// <summary>Waits, then answers with the content as usual.</summary>
    public sealed record Delay(TimeSpan Wait) : Fault;

    /// <summary>Never answers; the request ends only when the client gives up.</summary>
    public sealed record Hang : Fault;

    /// <summary>Answers 200 with these bytes.</summary>
    public sealed record Body(byte[] Bytes, string ContentType) : Fault;

    /// <summary>Answers 200 with this many bytes, streamed without a length.</summary>
    public sealed record HugeBody(long Length) : Fault;

    /// <summary>Answers 302 to this address.</summary>
    public sealed record Redirect(string Location) : Fault;
}
