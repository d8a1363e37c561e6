using HotUpdate.Code.Save;
using Orvel.Engine.Hooks;
using Tollo.Core;

namespace HotUpdate.Code.TolloGen;

/// <summary>Deserializers of this module and their registration (the generator's shape, written by hand for now).</summary>
public static class Deserializer
{
    private static readonly object _lock = new();
    private static bool _initialized;

    static Deserializer() => Init();

    /// <summary>Reads a save record.</summary>
    public static void Deserialize(out GameSave? value, ref Reader reader) => GameSaveTolloFormatter.Deserialize(out value, ref reader);

    /// <summary>Reads a save record into an existing one.</summary>
    public static void DeserializeRef(ref GameSave? value, ref Reader reader) => GameSaveTolloFormatter.DeserializeRef(ref value, ref reader);

    /// <summary>Registers every type of this module once; later calls return at once.</summary>
    public static void Init()
    {
        lock (_lock)
        {
            if (_initialized)
            {
                return;
            }

            TolloTypeMetadata.RegisterDeserializer<GameSave?>(
                TypeCollector.Ref, GameSaveTolloFormatter.Deserialize, GameSaveTolloFormatter.DeserializeRef,
                GameSaveTolloFormatter.Deserialize, GameSaveTolloFormatter.DeserializeRef, false);
            _initialized = true;
        }
    }

    /// <summary>Start-up entry: registers before the first scene loads.</summary>
    [StartupHook(StartupStage.BeforeFirstSceneLoad)]
    public static void InitRuntime() => Init();
}
