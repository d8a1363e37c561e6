using System.Text.Json;
using Orvel.Core.Encrypt;
using Orvel.HotCode;

namespace HotUpdate.Code.Content;

/// <summary>
/// The round's rules, read from the package's tuning asset. The goal score is stored protected with the
/// dynamic secret scope's cipher machine, so it is not a plain number in the downloaded package: the asset
/// folder holds it plain and declares it in protected-values.json, and the packer protects it.
/// </summary>
public sealed class GameTuning
{
    /// <summary>Package location of the tuning asset.</summary>
    public const string Location = "Assets/HotUpdate/Main/Config/Tuning.json";

    internal static readonly JsonSerializerOptions JsonOptions = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip };

    /// <summary>Length of a round in seconds.</summary>
    public int DurationSeconds { get; init; } = 60;

    /// <summary>The goal score protected with the dynamic cipher machine (base64).</summary>
    public string ProtectedGoal { get; init; } = string.Empty;

    /// <summary>How much faster spawns come at the end of a round than at its start (0 to 0.9).</summary>
    public float SpeedUp { get; init; }

    /// <summary>The cipher the extra package is packed with (Xor unless the asset says otherwise; orvel play writes the app's).</summary>
    public EncryptionOption ExtraPackageEncryption { get; init; } = EncryptionOption.Xor;

    /// <summary>Difficulty levels, easiest first.</summary>
    public DifficultyTuning[] Difficulties { get; init; } = [];

    /// <summary>Kinds of target in the main package.</summary>
    public TargetDefinition[] Targets { get; init; } = [];

    /// <summary>The decrypted goal score, set by <see cref="Parse"/>.</summary>
    public int Goal { get; private set; }

    /// <summary>Parses the tuning asset and decrypts its goal with <paramref name="machine"/>.</summary>
    /// <exception cref="ContentException">The asset is malformed or its values are out of range.</exception>
    /// <exception cref="ProtectedValueException">The protected goal was not made with this machine's key, or was altered.</exception>
    public static GameTuning Parse(byte[] json, CipherMachine machine)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(machine);
        GameTuning? tuning;
        try
        {
            tuning = JsonSerializer.Deserialize<GameTuning>(json, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new ContentException(Location + ": the tuning asset is not valid JSON.", e);
        }

        if (tuning is null)
        {
            throw new ContentException(Location + ": the tuning asset is empty.");
        }

        tuning.Validate();
        byte[] protectedGoal;
        try
        {
            protectedGoal = Convert.FromBase64String(tuning.ProtectedGoal);
        }
        catch (FormatException e)
        {
            throw new ContentException(Location + ": the protected goal is not base64.", e);
        }

        int goal = machine.UnprotectInt32(protectedGoal);
        if (goal is < 1 or > 100_000)
        {
            throw new ContentException(Location + ": the goal score must be from 1 to 100000.");
        }

        tuning.Goal = goal;
        return tuning;
    }

    private void Validate()
    {
        if (DurationSeconds is < 10 or > 600)
        {
            throw new ContentException(Location + ": the round must last 10 to 600 seconds.");
        }

        if (!(SpeedUp is >= 0 and <= 0.9f))
        {
            throw new ContentException(Location + ": the speed-up must be from 0 to 0.9.");
        }

        if (Difficulties.Length == 0 || Targets.Length == 0)
        {
            throw new ContentException(Location + ": at least one difficulty and one target are needed.");
        }

        foreach (DifficultyTuning d in Difficulties)
        {
            d.Validate(Location);
        }

        foreach (TargetDefinition t in Targets)
        {
            t.Validate(Location);
        }
    }
}
