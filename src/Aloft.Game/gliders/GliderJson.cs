using System.Text.Json.Serialization;

namespace Aloft.Gliders;

/// <summary>The compiled reader of aircraft templates (see <see cref="Scenes.ContentLoader.LoadJson{T}"/>).</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(AircraftTemplate))]
internal sealed partial class GliderJson : JsonSerializerContext;
