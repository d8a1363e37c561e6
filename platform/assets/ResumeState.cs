namespace Orvel.Assets;

/// <summary>What the attempts at one file within one download run remember about its partial file.</summary>
internal sealed class ResumeState
{
    /// <summary>Times a file resumed from the current partial file failed its checksums (0 or 1; the second drops it).</summary>
    public int FailedVerifications { get; set; }
}
