namespace WebServer;

/// <summary>How an answer of <see cref="FaultPlan"/> is spoiled.</summary>
public enum FaultKind
{
    None,
    /// <summary>The full length is announced, the body stops at a random offset and the connection is cut.</summary>
    CutBody,
    Status500,
    /// <summary>Headers and a few bytes, then nothing until the client gives up.</summary>
    Stall,
    /// <summary>A whole, well-formed answer with more bytes than the file has.</summary>
    WrongLength,
    /// <summary>A 206 whose range starts one byte later than asked.</summary>
    WrongRange,
    /// <summary>The right length with one byte changed.</summary>
    WrongHash,
}
