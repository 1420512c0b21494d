using Aloft.Flight;
using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Meshes;
using Aloft.Platform.Terrain;

namespace Aloft.World;

/// <summary>
/// Gives the pilot one goal to fly to: a marker placed at a random spot above the terrain tile tagged
/// "WorldCreator", or at the next of a fixed list of points. The Tab key sets a new goal. Nothing checks
/// whether the goal is reached; it is for the pilot's own navigation.
/// </summary>
public sealed class TaskManager : Component
{
    /// <summary>Metres kept free along each terrain edge for random goals.</summary>
    public const int spawnEdgeBuffer = 5;

    /// <summary>Key name of the next-goal key in the input state.</summary>
    public const string key_NextPoint = "tab";

    /// <summary>Tag the flight display looks for to point its goal arrow at the marker.</summary>
    public const string GoalTag = "Goal";

    /// <summary>Hide the marker's mesh; the marker object still exists and moves.</summary>
    public bool disableMarkerMesh;

    /// <summary>Makes the marker when <see cref="marker"/> is not set by the scene; the instance is tagged "Goal".</summary>
    public Func<Scene, GameObject>? markerTemplate;

    /// <summary>Upper bound (exclusive) of a random goal's height above the ground, metres; the lower bound is 10.</summary>
    public int markerAGL_Max = 1000;

    /// <summary>Smallest random marker size, metres (inclusive).</summary>
    public int markerDia_Min = 15;

    /// <summary>Random marker size bound, metres (exclusive).</summary>
    public int markerDia_Max = 100;

    public TerrainTile? terrain;
    public GameObject? marker;

    /// <summary>Integer part of the terrain's size along x, metres.</summary>
    public int terrainSize;

    public TaskType taskType = TaskType.randomPoint;

    /// <summary>Goal list for <see cref="TaskType.pointArray"/>; entry 0 also holds the last random goal (x, z).</summary>
    public Vector3[] points = Array.Empty<Vector3>();

    public int pointLength;

    /// <summary>Index in <see cref="points"/> of the current listed goal; −1 before the first.</summary>
    public int nextPoint = -1;

    protected override void Start()
    {
        pointLength = points.Length;
        terrain = Scene.FindWithTag(Landscape.GoalTerrainTag)?.GetComponent<TerrainTile>();
        if (marker == null && markerTemplate != null)
        {
            marker = markerTemplate(Scene);
            if (string.IsNullOrEmpty(marker.Tag)) marker.Tag = GoalTag;
        }
        // A scene without these is faulty; the task stays inert (no goal, no Tab) and says why.
        if (marker == null) { Inert("no marker and no marker template"); return; }
        if (pointLength == 0) { Inert("the goal list is empty (entry 0 holds the random goal)"); return; }
        if (terrain == null && taskType == TaskType.randomPoint) { Inert($"no terrain tile tagged \"{Landscape.GoalTerrainTag}\""); return; }

        foreach (var r in marker.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            r.Enabled = !disableMarkerMesh;
        terrainSize = terrain == null ? 0 : (int)terrain.Size.X;
        GeneratePoint();
    }

    /// <summary>Why the task stayed inert at set-up, or null when it is working.</summary>
    public string? SetupError { get; private set; }

    private void Inert(string why)
    {
        SetupError = $"TaskManager on '{GameObject.Name}': {why}";
        Enabled = false;
    }

    protected override void Update()
    {
        var tape = Scene.Flight.Tape;
        bool asked = tape is { Playing: true } ? tape.Happened(Time.FrameCount, TapeEventKind.NextPoint) : Scene.Services.Input.GetKeyDown(key_NextPoint);
        if (!asked) return;
        tape?.Event(Time.FrameCount, TapeEventKind.NextPoint, 0f);
        GeneratePoint();
    }

    /// <summary>Sets a new goal according to <see cref="taskType"/>; any other value does nothing.</summary>
    public void GeneratePoint()
    {
        if (marker == null) return;
        switch (taskType)
        {
            case TaskType.randomPoint:
                if (terrain == null || points.Length == 0) return;
                var rnd = Scene.Random;
                int x = rnd.Range(spawnEdgeBuffer, terrainSize - spawnEdgeBuffer);
                int z = rnd.Range(spawnEdgeBuffer, terrainSize - spawnEdgeBuffer);
                points[0].X = x;
                points[0].Z = z;
                float h = terrain.SampleHeight(x, z);
                int agl = rnd.Range(10, markerAGL_Max);
                marker.Transform.Position = new Vector3(x, h + agl, z);
                int s = rnd.Range(markerDia_Min, markerDia_Max);
                marker.Transform.LocalScale = new Vector3(s, s, s);
                break;
            case TaskType.pointArray:
                if (pointLength == 0) return;
                nextPoint = nextPoint + 1 < pointLength ? nextPoint + 1 : 0;
                marker.Transform.Position = points[nextPoint];
                break;
        }
    }
}
