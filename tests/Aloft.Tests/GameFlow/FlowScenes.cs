using System.Numerics;
using Aloft.Atmosphere;
using Aloft.GameFlow;
using Aloft.Gliders;
using Aloft.Platform;
using Aloft.Platform.Storage;
using Aloft.Platform.UI;
using Aloft.World;

namespace Aloft.Tests.GameFlow;

/// <summary>
/// A small flight scene for the in-game manager: launch sites, a wind field, a catalogue of light
/// stand-in templates (an object with a bare wing builder each) under the launch object, and the menu
/// controls. Nothing flies in it; it checks what the manager reads, stores and sets.
/// </summary>
internal sealed class FlowScene
{
    public Scene Scene = null!;
    public InGameManager Manager = null!;
    public Wind2 Wind = null!;
    public TerrainSpawnPoints Sites = null!;
    public AircraftList Catalogue = null!;
    public GameObject Glider = null!;
    public GameObject TrimPanel = null!;
    public GameObject AskRate = null!;
    public int CameraStarts;
    public readonly List<string> Order = new();

    public IPreferences Prefs => Scene.Services.Preferences;

    /// <summary>Catalogue ids in order; templates are named "Wing 0", "Wing 1", … and the one with id 1 has trim.</summary>
    public static FlowScene Build(IPreferences? prefs = null, int[]? ids = null, float defaultWindSpd = 8f,
        (Vector3 pos, float dir, float gain)[]? sites = null, PilotLevel[]? levels = null, float askAfter = 0f)
    {
        var f = new FlowScene();
        var services = new AppServices(prefs ?? new MemoryPreferences());
        var scene = f.Scene = new Scene("flow", 3) { BuildIndex = 2, Services = services };
        f.Sites = new GameObject(scene, "Sites").AddComponent<TerrainSpawnPoints>();
        sites ??= new[] { (new Vector3(100, 300, 200), 180f, 1f), (new Vector3(500, 250, 900), 90f, 0.5f) };
        foreach (var (pos, dir, gain) in sites)
            f.Sites.spawnPoints.Add(new Aloft.World.SpawnPoint { siteName = $"Site {f.Sites.spawnPoints.Count}", position = pos, windDir = dir, windGain = gain });

        f.Wind = new GameObject(scene, "Wind").AddComponent<Wind2>();
        f.Wind.numOfThermals = 2;
        f.Glider = new GameObject(scene, "Glider");
        ids ??= new[] { 4, 1, 7 };
        var wings = new GameObject[ids.Length];
        var infos = new AircraftInfo[ids.Length];
        for (int i = 0; i < ids.Length; i++)
        {
            wings[i] = new GameObject(scene, $"Wing {i}", f.Glider.Transform);
            var holder = new GameObject(scene, "Wing", wings[i].Transform);
            holder.AddComponent(new Paraglider { defaultWindSpd = defaultWindSpd });
            infos[i] = new AircraftInfo
            {
                aircraftID = ids[i], aircraftType = $"Type {i}", requiredRating = i % 2, wingSize = 20f + i,
                wingMass = 4.25f, numOfCells = 40 + i, aspectRatio = 5.125f, hasTrim = ids[i] == 1,
            };
        }
        f.Catalogue = new GameObject(scene, "Catalogue").AddComponent(new AircraftList { aircraft = wings, aircraftInfo = infos });

        var canvas = new GameObject(scene, "Menu");
        canvas.AddComponent<Canvas>();
        T Ui<T>(string name) where T : UiElement, new() => new GameObject(scene, name, canvas.Transform).AddComponent<T>();
        f.TrimPanel = new GameObject(scene, "TrimPanel", canvas.Transform);
        f.AskRate = new GameObject(scene, "AskRate", canvas.Transform);
        f.AskRate.SetActive(false);
        f.Manager = new GameObject(scene, "GameManager").AddComponent(new InGameManager
        {
            pilotLevel = levels ?? new[] { new PilotLevel("Student", " (new)", 0), new PilotLevel("Pilot", "", 30), new PilotLevel("Expert", "", 120) },
            askForRateAfterTime = askAfter,
            dropDownSpawnPos = Ui<Dropdown>("Sites"),
            dropDownGlider = Ui<Dropdown>("Gliders"),
            aircraftImage = Ui<UiImage>("Picture"),
            aircraftInfoText = Ui<Label>("Info"),
            tglUseDefaultWind = Ui<Toggle>("OwnWind"),
            useWindMarktgl = Ui<Toggle>("WindMarkers"),
            thermalsTgl = Ui<Toggle>("Thermals"),
            showThermalsTgl = Ui<Toggle>("ThermalMarkers"),
            sldr_WindSpd = new GameObject(scene, "WindSpd", canvas.Transform).AddComponent(new Slider { MaxValue = 20f }),
            sldr_WindDir = new GameObject(scene, "WindDir", canvas.Transform).AddComponent(new Slider { MaxValue = 360f }),
            txt_WindSpd = Ui<Label>("WindSpdText"),
            windArrowMenu = Ui<UiImage>("Arrow"),
            goGlider = f.Glider,
            trimPanel = f.TrimPanel,
            aircraftList = f.Catalogue,
            askRate = f.AskRate,
            flightTime = Ui<Label>("FlightTime"),
            curr = Ui<Label>("Curr"),
            next = Ui<Label>("Next"),
            per = Ui<Label>("Per"),
            levelFill = Ui<UiImage>("Fill"),
            urlPlayStore = "https://example.org/store",
            urlKestrova = "https://example.org/other",
            urlFB = "https://example.org/social",
        });
        f.Manager.cameraStartS = () =>
        {
            f.CameraStarts++;
            // The camera starts last: by now the aircraft stands at its site and the wind field is set up.
            f.Order.Add(f.Wind.initComplete && f.Glider.Transform.Position == f.Manager.spawnPoint[f.Manager.CurrentSpawnIndex].position ? "camera after placement" : "camera too early");
        };
        return f;
    }

    public FlowScene Load()
    {
        Scene.FinishLoading();
        return this;
    }

    /// <summary>Names of the catalogue templates still in the scene.</summary>
    public List<string> TemplatesLeft() => Catalogue.aircraft.Where(g => !g.IsDestroyed).Select(g => g.Name).ToList();
}
