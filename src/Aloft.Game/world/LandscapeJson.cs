using System.Text.Json.Serialization;

namespace Aloft.World;

/// <summary>The compiled reader of landscape files (see <see cref="ContentLoader.LoadJson{T}"/>).</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(LandscapeDefinition))]
internal sealed partial class LandscapeJson : JsonSerializerContext;
