namespace Orvel.Assets;

/// <summary>
/// A host answered, but not with what the package manager can use (a checksum mismatch, a range it did not ask
/// for, a body past its size). The message is the short reason shown to the player after the file and host.
/// </summary>
internal sealed class HostAnswerException : IOException
{
    public HostAnswerException(string reason)
        : base(reason)
    {
    }
}
