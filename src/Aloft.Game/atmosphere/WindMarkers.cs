using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Meshes;
using Aloft.Platform.Rendering;

namespace Aloft.Atmosphere;

/// <summary>
/// Turns its object into a wind arrow of the scene's <see cref="Wind"/>: pointing into the local wind
/// (toward where it comes from), longer with speed (z scale |w| × 0.1 + 0.8), coloured by the wind's
/// vertical share: rising air red, sinking air green, level air blue.
/// </summary>
public sealed class WindMarkers : Component
{
    /// <summary>The material of this object's renderer, taken at set-up.</summary>
    public Material? mat;

    protected override void Start()
    {
        var r = GetComponent<MeshRenderer>();
        if (r?.Material != null)
        {
            // An arrow of its own colour: the shared material of a template stays as it is.
            mat = new Material(r.Material.Name + "-wind", r.Material.Color);
            r.Material = mat;
        }
        Update();
    }

    protected override void Update()
    {
        var source = Wind.In(Scene);
        if (source == null) return;
        var tf = Transform;
        var p = tf.Position;
        var w = source.GetWind(p, p.Y);
        var n = VMath.Normalize(w);
        if (n != Vector3.Zero) tf.LookAt(p - n, Vector3.UnitY);
        var s = tf.LocalScale;
        tf.LocalScale = new Vector3(s.X, s.Y, w.Length() * 0.1f + 0.8f);
        if (mat != null)
        {
            float d = -tf.Forward.Y;
            mat.Color = new Color(VMath.Clamp01(d), VMath.Clamp01(-d), VMath.Clamp01(1f - MathF.Abs(d)), 0.6f);
        }
    }
}
