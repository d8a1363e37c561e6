using System.Runtime.InteropServices;
using HotUpdate.Code.Save;
using Tollo.Core;

namespace HotUpdate.Code.TolloGen;

/// <summary>
/// Writes and reads <see cref="GameSave"/> in the layout the serializer's code generator gives a sealed
/// class of four plain members: a presence byte, then the members as one unpadded block. Written by hand
/// until this module is built with the generator; the stored bytes stay the same.
/// </summary>
internal static class GameSaveTolloFormatter
{
    public static void Serialize(GameSave? value, ref Writer writer)
    {
        if (value is null)
        {
            writer.Write((byte)0);
            return;
        }

        writer.Write((byte)1);
        Block0 block;
        block.Version = value.Version;
        block.BestScore = value.BestScore;
        block.GamesPlayed = value.GamesPlayed;
        block.Difficulty = value.Difficulty;
        writer.UnsafeWrite(block);
    }

    public static void Deserialize(out GameSave? value, ref Reader reader)
    {
        reader.Read(out byte present);
        if (present == 0)
        {
            value = null;
            return;
        }

        reader.UnsafeRead(out Block0 block);
        value = new GameSave { Version = block.Version, BestScore = block.BestScore, GamesPlayed = block.GamesPlayed, Difficulty = block.Difficulty };
    }

    public static void DeserializeRef(ref GameSave? value, ref Reader reader)
    {
        reader.Read(out byte present);
        if (present == 0)
        {
            value = null;
            return;
        }

        reader.UnsafeRead(out Block0 block);
        value ??= new GameSave();
        value.Version = block.Version;
        value.BestScore = block.BestScore;
        value.GamesPlayed = block.GamesPlayed;
        value.Difficulty = block.Difficulty;
    }

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Block0
    {
        public int Version;
        public int BestScore;
        public int GamesPlayed;
        public int Difficulty;
    }
}
