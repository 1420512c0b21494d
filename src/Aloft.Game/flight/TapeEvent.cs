/*
 * Ties one player action to its frame for replay.
 */
using System.Numerics;

namespace Aloft.Flight;

/// <summary>
/// Frame counts from 1; reading refuses a non-finite Value.
/// </summary>
public readonly record struct TapeEvent(long Frame, TapeEventKind Kind, float Value);
