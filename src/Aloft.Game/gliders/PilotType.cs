using System.Numerics;

namespace Aloft.Gliders;

/// <summary>Label of the glider kind; the wing's own logic does not read it.</summary>
public enum PilotType { Para = 0, ParaPod = 1, ParaMotor = 2 }
