using System.Text.Json.Serialization;

namespace Orvel.Store;

/// <summary>Compiled JSON reading of <see cref="StoreSettingsFile"/>: no reflection-built serializer on a cold start.</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(StoreSettingsFile))]
internal sealed partial class StoreSettingsJsonContext : JsonSerializerContext;
