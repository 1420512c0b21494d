using Aloft.Platform.App;

namespace Aloft.GameFlow;

/// <summary>content/links.json: the addresses of the menu's three external pages.</summary>
public sealed class ExternalLinks : IValidatable
{
    public const string FileName = "links.json";

    public string playStore = "";
    public string otherSimulator = "";
    public string social = "";

    public IEnumerable<string> All => new[] { playStore, otherSimulator, social };

    public void Validate(string path)
    {
        foreach (var (field, value) in new[] { ("playStore", playStore), ("otherSimulator", otherSimulator), ("social", social) })
            if (!UrlAllowList.IsWellFormed(value))
                throw new ContentException(path, "$." + field, $"'{value}' is not an absolute http(s) address");
    }

    public static ExternalLinks Load() => ContentLoader.LoadJson<ExternalLinks>(FileName, FlowJson.Default);
}
