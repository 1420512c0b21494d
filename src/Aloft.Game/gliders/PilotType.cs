using System.Numerics;
using Aloft.Aero;
using Aloft.Input;
using Aloft.Platform;
using Aloft.Platform.Meshes;
using Aloft.Platform.Physics;
using Aloft.Platform.Rendering;

namespace Aloft.Gliders;

/// <summary>Label of the glider kind; the wing's own logic does not read it.</summary>
public enum PilotType { Para = 0, ParaPod = 1, ParaMotor = 2 }
