using Aloft.Settings;
using System.Numerics;
using Aloft.FlightLog;
using Aloft.Platform;
using Aloft.Platform.Storage;
using Aloft.Platform.UI;

namespace Aloft.GameFlow;

/// <summary>
/// The menu's latest flights, newest first, each with what the player can do with it: Replay it, fly
/// against it as a Ghost, show where its IGC Log lies (for a track viewer or a scoring server), and
/// Delete it (a second press confirms; the entry, its log and its recording go, nothing else).
/// </summary>
public static class FlightHistoryMenu
{
    public const int Shown = 5;

    /// <summary>Width and height of one entry in the column, layout pixels: two lines of text and a row of buttons.</summary>
    public const float ColumnWidth = 340f, EntryHeight = 56f;

    /// <summary>
    /// Adds the list as a column at the right of the menu, beside the landscapes (however many there are);
    /// returns the height it took.
    /// </summary>
    public static float Add(Scene scene, Transform root, IPreferences prefs, OpenScene open)
    {
        if (FlightHistory.PathFor(prefs) is not string historyPath) return 0f;
        var all = FlightHistory.Load(historyPath);
        if (all.Count == 0) return 0f;
        var notices = scene.Services.App.Notices;
        int shown = Math.Min(Shown, all.Count);
        float height = 34 + shown * EntryHeight;
        var column = UiKit.Add(scene, "RecentFlights", root, new Vector2(-12, 136), new Vector2(ColumnWidth, height), new Panel { Color = new Color(0.05f, 0.08f, 0.14f, 0.55f) }, new Vector2(1f, 0f));
        var c = column.Transform;
        UiKit.Add(scene, "RecentFlightsTitle", c, new Vector2(0, 4), new Vector2(ColumnWidth, 26), new Label { Text = "Recent flights", FontSize = 20, Color = Color.White, Alignment = TextAlign.Center });
        var textColor = new Color(0.9f, 0.94f, 1f);
        for (int i = 0; i < shown; i++)
        {
            int index = all.Count - 1 - i;
            var r = all[index];
            float rowY = 34 + i * EntryHeight;
            var (where, what) = r.Lines();
            UiKit.Add(scene, $"Flight {i}", c, new Vector2(10, rowY), new Vector2(ColumnWidth - 20, 17), new Label { Text = where, FontSize = 13, Color = textColor });
            UiKit.Add(scene, $"Flight {i} result", c, new Vector2(10, rowY + 16), new Vector2(ColumnWidth - 20, 17), new Label { Text = what, FontSize = 13, Color = textColor });
            // The flight just left may be written as this menu is built: the files are looked for at the press.
            var replayFile = FlightHistory.FileOf(historyPath, r.replay);
            var igcFile = FlightHistory.FileOf(historyPath, r.igc);
            float x = 10;
            Button Small(string name, string text, Action click)
            {
                var b = UiKit.Add(scene, $"{name} {i}", c, new Vector2(x, rowY + 34), new Vector2(74, 18), new Button { Text = text, FontSize = 13, Color = UiKit.Accent });
                b.Click += click;
                x += 80;
                return b;
            }
            if (replayFile != null)
            {
                Small("Replay", "Replay", () => Replay(scene, replayFile));
                Small("Ghost", "Ghost", () => Ghost(scene, prefs, replayFile, open));
            }
            else x += 160;
            if (igcFile != null) Small("Log", "Log", () => notices.Post(File.Exists(igcFile) ? $"IGC log: {igcFile}" : $"The log {igcFile} is not there any more"));
            else x += 80;
            Button? delete = null;
            bool armed = false;
            delete = Small("Delete", "Delete", () =>
            {
                if (!armed)
                {
                    armed = true;
                    delete!.Text = "Sure?";
                    notices.Post("Press \"Sure?\" to delete the flight, its log and its replay");
                    return;
                }
                if (FlightHistory.Delete(historyPath, index) is string error) notices.Post(error);
                // The list is rebuilt from the history as it now stands.
                scene.Services.App.Scenes.LoadSceneAsync(InGameManager.MenuSceneIndex);
            });
        }
        return height;
    }

    /// <summary>Opens the replay of <paramref name="file"/> in the window; Back returns to the menu.</summary>
    public static ReplayPlayer? Replay(Scene menu, string file)
    {
        var services = menu.Services;
        if (!File.Exists(file))
        {
            services.App.Notices.Post($"The replay {file} is not there any more");
            return null;
        }
        try
        {
            var rec = FlightRecording.Read(file);
            return new ReplayPlayer(rec, services) { Left = () => services.App.Scenes.LoadSceneAsync(InGameManager.MenuSceneIndex) };
        }
        catch (ContentException e)
        {
            services.App.Notices.Post($"Cannot replay: {e.Message}");
            return null;
        }
    }

    /// <summary>Flies the recording's landscape from its launch site with the recording as a ghost beside the player.</summary>
    public static void Ghost(Scene menu, IPreferences prefs, string file, OpenScene open)
    {
        var services = menu.Services;
        FlightRecording rec;
        try { rec = FlightRecording.Read(file); }
        catch (ContentException e)
        {
            services.App.Notices.Post($"No ghost: {e.Message}");
            return;
        }
        services.App.LaunchOptions[GhostGlider.LaunchOption] = file;
        if (rec.Settings.TryGetValue(SettingsKeys.pk_SpawnPoint, out var site)) prefs.SetInt(SettingsKeys.pk_SpawnPoint, (int)site);
        open.LoadScene(rec.BuildIndex);
    }
}
