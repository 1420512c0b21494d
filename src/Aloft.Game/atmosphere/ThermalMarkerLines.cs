using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Meshes;
using Aloft.Platform.Rendering;

namespace Aloft.Atmosphere;

/// <summary>
/// The thermal markers of a wind field: one line per thermal slot along the axis of its column, from
/// the base to the cloud base, coloured by the thermal's strength. Created at the wind field's
/// initialisation (also with thermals off), hidden until shown; a marker keeps its line while its slot
/// is inactive.
/// </summary>
public sealed class ThermalMarkerLines
{
    /// <summary>Name prefix of the thermal markers, followed by the slot index.</summary>
    public const string tag_ThermalMarker = "TM_";

    private readonly Wind2 _wind;

    internal ThermalMarkerLines(Wind2 wind) => _wind = wind;

    /// <summary>Markers of active thermals are shown.</summary>
    public bool showThermals;

    /// <summary>Line material of the thermal markers (each marker draws with its own copy).</summary>
    public Material? thermalMarkerMaterial = new("ThermalMarker", new Color(1f, 0.8f, 0.2f, 0.5f)) { Unlit = true };

    /// <summary>Marker line width (m) at both ends.</summary>
    public int thermalMarkerWidth = 2;

    /// <summary>Colour by relative thermal strength (0 weakest, 1 strongest).</summary>
    public Gradient? thermalColorGrad = WindStreams.MakeGradient(new Color(1f, 1f, 0.4f), new Color(1f, 0.6f, 0.1f), new Color(0.9f, 0.1f, 0.1f));

    private GameObject[] thermalMarkers = Array.Empty<GameObject>();

    /// <summary>The thermal markers "TM_0" … (one per slot, children of the wind field's object).</summary>
    public ReadOnlySpan<GameObject> Markers => thermalMarkers;

    /// <summary>Shows or hides every thermal marker, whether or not its thermal is active.</summary>
    public void SetShowThermals(bool b)
    {
        showThermals = b;
        for (int i = 0; i < thermalMarkers.Length; i++) thermalMarkers[i].SetActive(b);
    }

    /// <summary>Makes <paramref name="count"/> hidden markers under the wind field's object.</summary>
    internal void Create(int count)
    {
        int n = Math.Max(count, 0);
        var scene = _wind.Scene;
        thermalMarkers = new GameObject[n];
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject(scene, tag_ThermalMarker + i.ToString(System.Globalization.CultureInfo.InvariantCulture), _wind.Transform);
            var line = go.AddComponent<LineRenderer>();
            // Each marker is coloured by its own thermal's strength, so it needs its own material.
            var shared = thermalMarkerMaterial;
            line.Material = shared == null ? null : new Material(shared.Name, shared.Color) { Unlit = shared.Unlit };
            line.StartWidth = thermalMarkerWidth;
            line.EndWidth = thermalMarkerWidth;
            line.CastShadows = false;
            line.ReceiveShadows = false;
            line.UseWorldSpace = true;
            line.PositionCount = 2;
            go.SetActive(false);
            thermalMarkers[i] = go;
        }
    }

    /// <summary>Shows or hides the marker of slot <paramref name="i"/> (no such marker: nothing).</summary>
    internal void SetVisible(int i, bool visible)
    {
        if ((uint)i < (uint)thermalMarkers.Length) thermalMarkers[i].SetActive(visible);
    }

    /// <summary>Draws the marker of slot <paramref name="i"/> from <paramref name="start"/> to <paramref name="end"/>, coloured at <paramref name="colourParam"/> (0 … 1).</summary>
    internal void UpdateLine(int i, Vector3 start, Vector3 end, float colourParam)
    {
        if ((uint)i >= (uint)thermalMarkers.Length) return;
        var line = thermalMarkers[i].GetComponent<LineRenderer>();
        if (line == null) return;
        line.SetPosition(0, start);
        line.SetPosition(1, end);
        if (line.Material != null && thermalColorGrad != null)
            line.Material.Color = thermalColorGrad.Evaluate(colourParam);
    }
}
