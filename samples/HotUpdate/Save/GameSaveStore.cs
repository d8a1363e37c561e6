using Orvel.Engine.App;
using Orvel.Engine.Diagnostics;
using Tollo.Core;

namespace HotUpdate.Code.Save;

/// <summary>Reads and writes the save record in the persistent data folder with the binary serializer.</summary>
public sealed class GameSaveStore
{
    /// <summary>File name of the save record.</summary>
    public const string FileName = "hotupdate-save.bin";

    private readonly int _difficultyCount;

    /// <summary>Keeps the record at <paramref name="path"/>; difficulties beyond <paramref name="difficultyCount"/> are reset.</summary>
    public GameSaveStore(string path, int difficultyCount)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(difficultyCount);
        FilePath = Path.GetFullPath(path);
        _difficultyCount = difficultyCount;
        TolloGen.Serializer.Init();
        TolloGen.Deserializer.Init();
    }

    /// <summary>The default location: <see cref="FileName"/> in the persistent data folder.</summary>
    public static string DefaultPath => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>The save file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// The stored record, or a fresh one when there is none. An unreadable or implausible file is set aside
    /// as "*.corrupt" and replaced by a fresh record, so one bad write never locks the player out.
    /// </summary>
    public GameSave Load()
    {
        if (!File.Exists(FilePath))
        {
            return GameSave.CreateDefault();
        }

        string? problem;
        try
        {
            byte[] bytes = File.ReadAllBytes(FilePath);
            GameSave? save = TolloDeserializer.Deserialize<GameSave>(bytes);
            problem = Check(save);
            if (problem is null)
            {
                return save!;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = e.GetType().Name + ": " + e.Message;
        }

        EngineLog.Warning("[HotUpdate] Save file unreadable, starting fresh (" + problem + "): " + FilePath);
        try
        {
            File.Move(FilePath, FilePath + ".corrupt", overwrite: true);
        }
        catch (IOException e)
        {
            EngineLog.Warning("[HotUpdate] Could not set the unreadable save file aside: " + e.Message);
        }

        var fresh = GameSave.CreateDefault();
        Save(fresh);
        return fresh;
    }

    /// <summary>Writes the record; a crash mid-write leaves the previous file in place.</summary>
    public void Save(GameSave save)
    {
        ArgumentNullException.ThrowIfNull(save);
        save.Version = GameSave.CurrentVersion;
        byte[] bytes = TolloSerializer.Serialize(save);
        string? folder = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        string temp = FilePath + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, FilePath, overwrite: true);
    }

    private string? Check(GameSave? save)
    {
        if (save is null)
        {
            return "empty record";
        }

        if (save.Version != GameSave.CurrentVersion)
        {
            return "unknown version " + save.Version;
        }

        if (save.BestScore < 0 || save.GamesPlayed < 0 || save.Difficulty < 0 || save.Difficulty >= _difficultyCount)
        {
            return "values out of range";
        }

        return null;
    }
}
