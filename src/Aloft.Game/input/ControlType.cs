using System.Globalization;
using System.Numerics;

namespace Aloft.Input;

/// <summary>Names the four input sources; the source in use follows from the sticks and the mouse switch.</summary>
public enum ControlType { Controller = 0, Mouse = 1, Keys = 2, VirtualJoy = 3 }
