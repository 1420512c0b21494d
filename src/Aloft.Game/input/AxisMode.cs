using System.Numerics;

namespace Aloft.Input;

/// <summary>What a stick's vertical value does with no finger on it.</summary>
public enum AxisMode { Center = 0, Top = 1, Stay = 2 }
