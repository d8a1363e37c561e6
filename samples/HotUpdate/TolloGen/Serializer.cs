using HotUpdate.Code.Save;
using Orvel.Engine.Hooks;
using Tollo.Core;

namespace HotUpdate.Code.TolloGen;

/// <summary>Serializers of this module and their registration (the generator's shape, written by hand for now).</summary>
public static class Serializer
{
    private static readonly object _lock = new();
    private static bool _initialized;

    static Serializer() => Init();

    /// <summary>Writes a save record.</summary>
    public static void Serialize(GameSave? value, ref Writer writer) => GameSaveTolloFormatter.Serialize(value, ref writer);

    /// <summary>Registers every type of this module once; later calls return at once.</summary>
    public static void Init()
    {
        lock (_lock)
        {
            if (_initialized)
            {
                return;
            }

            TolloTypeMetadata.RegisterSerializer<GameSave?>(GameSaveTolloFormatter.Serialize, false);
            _initialized = true;
        }
    }

    /// <summary>Start-up entry: registers before the first scene loads.</summary>
    [StartupHook(StartupStage.BeforeFirstSceneLoad)]
    public static void InitRuntime() => Init();
}
