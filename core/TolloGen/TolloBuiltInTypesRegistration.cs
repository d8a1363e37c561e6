using Orvel.Engine.Hooks;
using Tollo.Core;

namespace Orvel.Core.TolloGen;

/// <summary>Registers byte arrays, object arrays and lists of texts.</summary>
public static class TolloBuiltInTypesRegistration
{
    private static readonly Lock _lock = new();
    private static bool _initialized;

    static TolloBuiltInTypesRegistration() => Init();

    /// <summary>Registers once; later calls return at once.</summary>
    public static void Init()
    {
        lock (_lock)
        {
            if (_initialized)
            {
                return;
            }

            TolloTypeMetadata.RegisterSerializer<byte[]?>(Serializer.Serialize, false);
            TolloTypeMetadata.RegisterDeserializer<byte[]?>(
                TypeCollector.Ref, Deserializer.Deserialize, Deserializer.DeserializeRef, Deserializer.Deserialize, Deserializer.DeserializeRef, false);
            TolloTypeMetadata.RegisterSerializer<object?[]?>(Serializer.Serialize, false);
            TolloTypeMetadata.RegisterDeserializer<object?[]?>(
                TypeCollector.Ref, Deserializer.Deserialize, Deserializer.DeserializeRef, Deserializer.Deserialize, Deserializer.DeserializeRef, false);
            // Measured, so a list of texts serializes straight into its exact result array.
            TolloTypeMetadata.RegisterSerializer<List<string?>?>(Serializer.Serialize, false, Serializer.SizeOf, Serializer.WriteTo);
            TolloTypeMetadata.RegisterDeserializer<List<string?>?>(
                TypeCollector.Ref, Deserializer.Deserialize, Deserializer.DeserializeRef, Deserializer.Deserialize, Deserializer.DeserializeRef, false);
            _initialized = true;
        }
    }

    /// <summary>Start-up entry: registers before the first scene loads.</summary>
    [StartupHook(StartupStage.BeforeFirstSceneLoad)]
    public static void InitRuntime() => Init();
}
