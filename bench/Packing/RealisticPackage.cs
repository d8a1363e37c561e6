/*
 * Writes a repeatable asset folder for the packing benchmarks to read back and pack. Write copies
 * the demo assets, then generates atlases, PNGs, texts and scenes, and last copies two referenced
 * assemblies. The generators build their content in memory, and Save puts it on disk. They all
 * draw from the one random generator that Write creates, so their order and the number of draws
 * each makes are part of the result: one extra draw in an atlas changes every generated file after
 * it.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Orvel.Benchmarks.Packing;

/// <summary>
/// The asset folder the compression benchmarks pack: the demo's own assets (samples/HotUpdate/Assets) plus about
/// 32 MiB of synthetic game content of the kinds a package carries: raw RGBA texture atlases, PNG textures, localised
/// texts, scene documents and code modules (real IL assemblies the benchmarks already reference). The same seed always
/// writes the same bytes.
/// </summary>
public static class RealisticPackage
{
    /// <summary>
    /// Picked by index in both texts and scenes. Adding, removing or reordering words changes the
    /// generated bytes, and so the sizes that benchmarks report.
    /// </summary>
    private static readonly string[] Words =
    [
        "star", "gem", "bomb", "score", "level", "player", "reward", "quest", "shield", "sword", "coin", "chest", "potion",
        "dragon", "castle", "forest", "river", "village", "merchant", "battle", "victory", "defeat", "energy", "daily",
    ];

    /// <summary>
    /// Each of these characters is a single UTF-16 unit, so indexing the string yields a whole
    /// character, and each takes three bytes in UTF-8.
    /// </summary>
    private const string Han = "星光点击宝石炸弹得分目标剩余暂停继续退出恭喜过关时间到最高已玩局难度轻松普通困难开始游戏奖励任务商店金币钻石体力背包角色技能装备升级";

    /// <summary>Writes the folder (created if missing) and returns it.</summary>
    public static string Write(string folder)
    {
        // The fixed seed makes the generated content repeatable. Files already in the folder stay
        // there unless they are overwritten, so a caller that enumerates the folder afterwards
        // should pass a fresh one.
        var rng = new Random(18);
        string demo = Path.Combine(RepositoryRoot(), "samples", "HotUpdate", "Assets");
        // Copying draws no random numbers, so the order in which the files are listed does not
        // affect the generated content.
        foreach (string file in Directory.EnumerateFiles(demo, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(folder, Path.GetRelativePath(demo, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        string content = Path.Combine(folder, "Content");
        // Three sheets of 1024 x 1024 pixels at 4 bytes each make 12 MiB, the largest generated
        // share.
        for (int i = 0; i < 3; i++)
        {
            Save(Path.Combine(content, "Atlas", $"atlas{i}.rgba"), Atlas(rng, 1024, 1024));
        }
        for (int i = 0; i < 24; i++)
        {
            Save(Path.Combine(content, "Textures", $"sprite{i:D2}.png"), Png(rng, 256, 256));
        }
        foreach (string language in new[] { "zh-CN", "en", "ja", "ko" })
        {
            Save(Path.Combine(content, "Text", language + ".json"), Texts(rng, language, 1 << 20));
        }
        for (int i = 0; i < 24; i++)
        {
            Save(Path.Combine(content, "Scenes", $"level{i:D2}.scene.json"), Scene(rng, $"Level{i}", 256 << 10));
        }
        // These bytes come from the referenced packages and not from the seed, so updating a
        // package changes them. The ".bytes" suffix is added to the full name, as in
        // "X.dll.bytes".
        foreach (var assembly in new[] { typeof(Org.BouncyCastle.Crypto.IDigest).Assembly, typeof(MessagePack.MessagePackSerializer).Assembly })
        {
            File.Copy(assembly.Location, Path.Combine(Directory.CreateDirectory(Path.Combine(content, "Code")).FullName, Path.GetFileName(assembly.Location) + ".bytes"), overwrite: true);
        }
        return folder;
    }

    /// <summary>The checkout's root (the folder holding Orvel.slnx), found upwards from the program or the working folder.</summary>
    public static string RepositoryRoot()
    {
        // The program's folder is tried first, then the working folder. Each climb ends at the
        // drive's root, where Parent is null, and the exception follows only when both climbs find
        // nothing.
        foreach (string start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Orvel.slnx")))
                {
                    return dir.FullName;
                }
            }
        }
        throw new InvalidOperationException("Run the benchmarks from inside the Orvel checkout.");
    }

    private static void Save(string path, byte[] data)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }

    // Sprites on a transparent sheet: soft discs and rectangles in a few palettes, gradients, a little noise.
    private static byte[] Atlas(Random rng, int width, int height)
    {
        byte[] pixels = new byte[width * height * 4];
        for (int s = 0; s < 220; s++)
        {
            // The radius is 8 to 47. The centre may lie near a border, so the loops below clip the
            // sprite to the sheet.
            int cx = rng.Next(width), cy = rng.Next(height), r = rng.Next(8, 48);
            byte cr = (byte)rng.Next(256), cg = (byte)rng.Next(256), cb = (byte)rng.Next(256);
            bool disc = rng.Next(2) == 0;
            for (int y = Math.Max(0, cy - r); y < Math.Min(height, cy + r); y++)
            {
                for (int x = Math.Max(0, cx - r); x < Math.Min(width, cx + r); x++)
                {
                    // Distance from the centre as a fraction of the radius: 0 in the middle, 1 at
                    // the edge. Discs use the straight-line distance. The other shape uses the
                    // larger of the two axis offsets, which gives a square.
                    double d = disc ? Math.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) / r : Math.Max(Math.Abs(x - cx), Math.Abs(y - cy)) / (double)r;
                    if (d >= 1)
                    {
                        continue;
                    }
                    // Writes replace what an earlier sprite left here, without blending. Pixels
                    // that no sprite reaches keep the array's zeros and so stay fully transparent.
                    int p = ((y * width) + x) * 4;
                    // Brightness falls from 1 at the centre towards 0.5 at the edge. With a colour
                    // value of 200 and d = 0.5 the shade is 0.75, giving 150 before the noise of
                    // -3 to 3, which is the same for all three channels.
                    double shade = 1 - (0.5 * d);
                    int noise = rng.Next(-3, 4);
                    pixels[p] = (byte)Math.Clamp((cr * shade) + noise, 0, 255);
                    pixels[p + 1] = (byte)Math.Clamp((cg * shade) + noise, 0, 255);
                    pixels[p + 2] = (byte)Math.Clamp((cb * shade) + noise, 0, 255);
                    // Opaque up to d = 0.9, then fading to nothing at the edge: d = 0.95 gives 255
                    // * 0.05 * 10, about 127.
                    pixels[p + 3] = (byte)(d > 0.9 ? 255 * (1 - d) * 10 : 255);
                }
            }
        }
        return pixels;
    }

    // A real PNG (deflated, so close to incompressible), as a texture tool exports it.
    private static byte[] Png(Random rng, int width, int height)
    {
        // PNG puts a filter byte before each row, so a row of 256 pixels takes 1025 bytes. That
        // byte is left at 0, which means no filter.
        byte[] raw = new byte[(width * 4 + 1) * height];
        int cr = rng.Next(256), cg = rng.Next(256), cb = rng.Next(256);
        for (int y = 0; y < height; y++)
        {
            int row = y * ((width * 4) + 1);
            for (int x = 0; x < width; x++)
            {
                int p = row + 1 + (x * 4);
                // The mask wraps values above 255 round to 0, so the gradient can jump from bright
                // to dark within a row.
                raw[p] = (byte)((cr + x + rng.Next(24)) & 0xFF);
                raw[p + 1] = (byte)((cg + y + rng.Next(24)) & 0xFF);
                raw[p + 2] = (byte)((cb + x + y + rng.Next(24)) & 0xFF);
                raw[p + 3] = 255;
            }
        }
        using var zlib = new MemoryStream();
        // The inner using must end before zlib.ToArray() is called: disposing the compressor
        // writes the final block and checksum, without which the image data would be cut short.
        using (var z = new ZLibStream(zlib, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(raw);
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        byte[] ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Bit depth 8 and colour type 6, RGB with alpha, matching the four bytes written per
        // pixel. The last three header bytes stay 0: standard compression, standard filtering and
        // no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", zlib.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and CRC, with both numbers big-endian. The length counts the data
    /// alone, while the CRC covers type and data. An empty chunk such as IEND therefore takes 12
    /// bytes: a length of 0, four type bytes and the CRC.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        byte[] typeAndData = [.. Encoding.ASCII.GetBytes(type), .. data];
        png.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.HashToUInt32(typeAndData));
        png.Write(word);
    }

    private static byte[] Texts(Random rng, string language, int size)
    {
        var text = new StringBuilder("{\n");
        int key = 0;
        // The size is measured in UTF-8 bytes, because the Han characters take three each. The
        // loop stops after the entry that reaches the size, so the result is slightly larger than
        // asked for.
        while (Encoding.UTF8.GetByteCount(text.ToString()) < size)
        {
            // The running number makes every key unique even when the word repeats, as in "gem.0"
            // and "gem.7".
            text.Append("  \"").Append(Words[rng.Next(Words.Length)]).Append('.').Append(key++).Append("\": \"");
            int length = rng.Next(4, 30);
            for (int i = 0; i < length; i++)
            {
                if (language == "en")
                {
                    text.Append(Words[rng.Next(Words.Length)]).Append(' ');
                }
                else
                {
                    text.Append(Han[rng.Next(Han.Length)]);
                }
            }
            text.Append(rng.Next(3) == 0 ? " {0}" : string.Empty).Append("\",\n");
        }
        // Every generated entry ends with a comma, so this last one without a comma keeps the JSON
        // valid.
        text.Append("  \"end\": \"\"\n}\n");
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>
    /// The name goes in unescaped, so it must hold no quotes or backslashes. Size is compared with
    /// characters, which equals bytes as long as the text is ASCII.
    /// </summary>
    private static byte[] Scene(Random rng, string name, int size)
    {
        var scene = new StringBuilder();
        scene.Append("{\n \"name\": \"").Append(name).Append("\",\n \"objects\": [\n");
        int n = 0;
        while (scene.Length < size)
        {
            scene.Append("  {\n   \"name\": \"").Append(Words[rng.Next(Words.Length)]).Append(n++).Append("\",\n   \"components\": [\n");
            scene.Append("    { \"type\": \"Orvel.Engine.UI.RectLayout\", \"fields\": { \"AnchorMinX\": 0, \"AnchorMaxX\": 1, \"PivotX\": 0.5, \"PivotY\": 0.5, ");
            scene.Append("\"Width\": ").Append(rng.Next(16, 400)).Append(", \"Height\": ").Append(rng.Next(16, 300));
            // The invariant culture keeps the decimal point a point. A comma from the machine's
            // culture would break the JSON and change the bytes between machines.
            scene.Append(", \"X\": ").Append((rng.NextDouble() * 1280).ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
            scene.Append(", \"Y\": ").Append((rng.NextDouble() * 720).ToString("F1", System.Globalization.CultureInfo.InvariantCulture)).Append(" } },\n");
            // Six hex digits of colour, padded with zeros, are followed by a fixed "FF" from the
            // next line: 255 becomes "#0000FFFF".
            scene.Append("    { \"type\": \"Orvel.Engine.UI.UiImage\", \"fields\": { \"Color\": \"#").Append(rng.Next(0x1000000).ToString("X6", System.Globalization.CultureInfo.InvariantCulture));
            scene.Append("FF\", \"CornerRadius\": ").Append(rng.Next(0, 24)).Append(", \"BlocksPointer\": ").Append(rng.Next(2) == 0 ? "true" : "false").Append(" } }\n   ]\n  },\n");
        }
        scene.Append("  { \"name\": \"End\" }\n ]\n}\n");
        return Encoding.UTF8.GetBytes(scene.ToString());
    }
}
