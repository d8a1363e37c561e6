/*
 * Provides typed records for the resource tests, one of them inheriting its byte array field from
 * an abstract base so that loading by base type can be tested.
 */
using Orvel.Engine.Resources;

namespace Orvel.Engine.Tests.Resources;

public abstract class KeyRecordBase : DataAsset
{
#pragma warning disable IDE1006 // the key assets name their fields this way
    public byte[] key = [];
#pragma warning restore IDE1006
}

public sealed class KeyRecord : KeyRecordBase
{
    public int Rounds { get; set; }
}

public sealed class OtherRecord : DataAsset
{
    public string? Note;
}
