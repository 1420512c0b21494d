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
/// starts with the next flight, on the loopback address) and the pilot's name the logs carry.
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
        var name = PilotName.Read(prefs);
        UiKit.Add(scene, "PilotName", t, new Vector2(400, 8), new Vector2(480, 28), new Label
        {
            Text = "Pilot: " + (name.Length > 0 ? name : "(none: start the game with --pilot NAME)"),
            FontSize = 18,
            Color = new Color(0.9f, 0.94f, 1f),
        });
        return toggle;
    }
}
