using Aloft.Settings;
using System.Globalization;
using System.Numerics;
using Aloft.FlightLog;
using Aloft.Platform;
using Aloft.Platform.Storage;
using Aloft.Platform.UI;

namespace Aloft.GameFlow;

/// <summary>
/// The menu's line for the flight instruments and logs: the NMEA stream toggle with its port (the stream
/// starts with the next flight, on the loopback address) and the pilot's name the logs carry, with its entry.
/// </summary>
public static class FlightLinksMenu
{
    public static Toggle Add(Scene scene, Transform root, IPreferences prefs)
    {
        var panel = UiKit.Add(scene, "FlightLinks", root, new Vector2(0, -24), new Vector2(900, 44), new Panel(), new Vector2(0.5f, 1f));
        var t = panel.Transform;
        int port = prefs.HasKey(SettingsKeys.pk_NmeaPort) ? prefs.GetInt(SettingsKeys.pk_NmeaPort) : SettingsKeys.DefaultNmeaPort;
        var toggle = UiKit.Toggle(scene, t, "NMEA stream, port " + port.ToString(CultureInfo.InvariantCulture), new Vector2(20, 8), 340);
        toggle.SetIsOnWithoutNotify(prefs.GetInt(SettingsKeys.pk_NmeaOut) != 0);
        toggle.ValueChanged += on => prefs.SetInt(SettingsKeys.pk_NmeaOut, on ? 1 : 0);
        var name = UiKit.Add(scene, "PilotName", t, new Vector2(390, 8), new Vector2(390, 28), new Label { FontSize = 18, Color = new Color(0.9f, 0.94f, 1f) });
        var change = UiKit.Button(scene, t, "Change", new Vector2(790, 6), new Vector2(96, 32), () => { }, 16);
        var entry = panel.GameObject.AddComponent(new PilotNameEntry { label = name, button = change, prefs = prefs, canvas = root.GameObject.GetComponent<Canvas>() });
        change.Click += entry.Toggle;
        return toggle;
    }
}
