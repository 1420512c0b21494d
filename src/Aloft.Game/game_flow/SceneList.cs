using System.Numerics;
using Aloft.World;

namespace Aloft.GameFlow;

/// <summary>content/scenes.json: the game's scenes by build index.</summary>
public sealed class SceneList : IValidatable
{
    public const string FileName = "scenes.json";
    public List<SceneEntry> scenes = new();

    public IEnumerable<SceneEntry> Flights => scenes.Where(s => s.kind == "flight");

    /// <summary>The sailing scenes.</summary>
    public IEnumerable<SceneEntry> Sails => scenes.Where(s => s.kind == "sail");

    public void Validate(string path)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < scenes.Count; i++)
        {
            var s = scenes[i] ?? throw new ContentException(path, $"$.scenes[{i}]", "the entry is null");
            if (s.index < 0 || !seen.Add(s.index)) throw new ContentException(path, $"$.scenes[{i}].index", $"{s.index} is negative or used twice");
            if (s.kind is not ("title" or "menu" or "flight" or "sail")) throw new ContentException(path, $"$.scenes[{i}].kind", $"'{s.kind}' is not title, menu, flight or sail");
            if (s.kind is "flight" or "sail" && !LandscapeDefinition.IsValidName(s.landscape))
                throw new ContentException(path, $"$.scenes[{i}].landscape", $"a {s.kind} scene needs a landscape folder name, not '{s.landscape}'");
            if (s.kind == "sail" && s.boat != null && !Scenes.BoatTemplate.Exists(s.boat))
                throw new ContentException(path, $"$.scenes[{i}].boat", $"no boat '{s.boat}' in content/craft");
            if (s.kind == "menu" && s.index != InGameManager.MenuSceneIndex)
                throw new ContentException(path, $"$.scenes[{i}].index", $"the menu scene must have build index {InGameManager.MenuSceneIndex}");
        }
        if (scenes.Count > 0 && !scenes.Any(s => s.kind == "menu"))
            throw new ContentException(path, "$.scenes", $"no menu scene (build index {InGameManager.MenuSceneIndex})");
    }

    public static SceneList Load() => ContentLoader.LoadJson<SceneList>(FileName, FlowJson.Default);
}
