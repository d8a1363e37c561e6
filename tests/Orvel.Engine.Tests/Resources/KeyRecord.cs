using Orvel.Engine.Resources;

namespace Orvel.Engine.Tests.Resources;

public abstract class KeyRecordBase : DataAsset
{
    public byte[] key = [];
}

public sealed class KeyRecord : KeyRecordBase
{
    public int Rounds { get; set; }
}

public sealed class OtherRecord : DataAsset
{
    public string? Note;
}
