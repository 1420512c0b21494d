using System.Globalization;
using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Physics;
using Aloft.Platform.UI;

namespace Aloft.Craft;

/// <summary>The boat's display: speed through the water in knots, heading, heel and the sheet as hauled.</summary>
public sealed class BoatHud : Component
{
    public RigidBody? hull;
    public SailBoatControl? control;
    public Label? txtSpeed, txtHeading, txtHeel, txtSheet;

    /// <summary>Speed over the water (horizontal), m/s, as last shown.</summary>
    public float SpeedMs { get; private set; }

    /// <summary>Heading in degrees [0, 360): 0 toward +z, 90 toward +x.</summary>
    public float HeadingDeg { get; private set; }

    /// <summary>Heel in degrees, positive to starboard.</summary>
    public float HeelDeg { get; private set; }

    private int _shownSpeed = int.MinValue, _shownHeading = int.MinValue, _shownHeel = int.MinValue, _shownSheet = int.MinValue;

    protected override void Update()
    {
        if (hull == null || hull.IsDestroyed) return;
        var v = hull.Velocity;
        SpeedMs = new Vector2(v.X, v.Z).Length();
        var tf = hull.Transform;
        HeadingDeg = Heading(tf.Forward);
        HeelDeg = MathF.Asin(VMath.Clamp(-tf.Right.Y, -1f, 1f)) * VMath.Rad2Deg;
        // Texts change only when the shown figure does, so a steady sail allocates nothing.
        int kn10 = (int)MathF.Round(SpeedMs * 1.94f * 10f);
        if (txtSpeed != null && kn10 != _shownSpeed) { _shownSpeed = kn10; txtSpeed.Text = "Boat " + (kn10 / 10f).ToString("0.0", CultureInfo.InvariantCulture) + " kn"; }
        int hd = (int)MathF.Round(HeadingDeg) % 360;
        if (txtHeading != null && hd != _shownHeading) { _shownHeading = hd; txtHeading.Text = "Heading " + hd.ToString("000", CultureInfo.InvariantCulture) + "°"; }
        int heel = (int)MathF.Round(HeelDeg);
        if (txtHeel != null && heel != _shownHeel) { _shownHeel = heel; txtHeel.Text = "Heel " + heel.ToString("0", CultureInfo.InvariantCulture) + "°"; }
        int sheet = control != null ? (int)MathF.Round(control.MainSheet01 * 100f) : 0;
        if (txtSheet != null && sheet != _shownSheet) { _shownSheet = sheet; txtSheet.Text = "Sheet " + sheet.ToString("0", CultureInfo.InvariantCulture) + "%"; }
    }

    /// <summary>Bearing of a direction in degrees [0, 360): 0 toward +z, 90 toward +x.</summary>
    public static float Heading(Vector3 forward)
    {
        float h = MathF.Atan2(forward.X, forward.Z) * VMath.Rad2Deg;
        return h < 0f ? h + 360f : h;
    }
}
