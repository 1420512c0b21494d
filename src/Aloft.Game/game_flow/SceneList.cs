using System.Numerics;
using Aloft.World;

namespace Aloft.GameFlow;

/// <summary>content/scenes.json: the game's scenes by build index.</summary>
public sealed class SceneList : IValidatable
{
    public const string FileName = "scenes.json";
    public List<SceneEntry> scenes = new();

    public IEnumerable<SceneEntry> Flights => scenes.Where(s => s.kind == "flight");

    public void Validate(string path)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < scenes.Count; i++)
        {
            var s = scenes[i] ?? throw new ContentException(path, $"$.scenes[{i}]", "the entry is null");
            if (s.index < 0 || !seen.Add(s.index)) throw new ContentException(path, $"$.scenes[{i}].index", $"{s.index} is negative or used twice");
            if (s.kind is not ("title" or "menu" or "flight")) throw new ContentException(path, $"$.scenes[{i}].kind", $"'{s.kind}' is not title, menu or flight");
            if (s.kind == "flight" && !LandscapeDefinition.IsValidName(s.landscape))
                throw new ContentException(path, $"$.scenes[{i}].landscape", $"a flight scene needs a landscape folder name, not '{s.landscape}'");
            if (s.kind == "menu" && s.index != InGameManager.MenuSceneIndex)
                throw new ContentException(path, $"$.scenes[{i}].index", $"the menu scene must have build index {InGameManager.MenuSceneIndex}");
        }
        if (scenes.Count > 0 && !scenes.Any(s => s.kind == "menu"))
            throw new ContentException(path, "$.scenes", $"no menu scene (build index {InGameManager.MenuSceneIndex})");
    }

    public static SceneList Load() => ContentLoader.LoadJson<SceneList>(FileName);
}
