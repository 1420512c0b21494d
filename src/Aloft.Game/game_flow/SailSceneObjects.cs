using Aloft.Atmosphere;
using Aloft.Craft;
using Aloft.Scenes;
using Aloft.Platform;
using Aloft.World;

namespace Aloft.GameFlow;

/// <summary>What the sailing scene builder made.</summary>
public sealed record SailSceneObjects(Scene Scene, Landscape Landscape, Boat Boat, Wind Wind, GameObject CameraObject, BoatHud Hud);
