using System.Text.Json.Serialization;

namespace Aloft.GameFlow;

/// <summary>The compiled reader of the game flow's content files (see <see cref="Scenes.ContentLoader.LoadJson{T}"/>).</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(SceneList))]
[JsonSerializable(typeof(PilotLevelTable))]
[JsonSerializable(typeof(ExternalLinks))]
internal sealed partial class FlowJson : JsonSerializerContext;
