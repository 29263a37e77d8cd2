using System.Globalization;

namespace Moonfold.Engine.Core;

/// <summary>
/// The numbers a component's field or property takes: finite, within [Min, Max] (or between them, when
/// <see cref="Exclusive"/>). Scene and template files are checked against it as they are read, so a bad
/// value fails the file before anything is built; the member's setter checks the same range with
/// <see cref="Check"/>, so a script call is refused too.
/// </summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class ValueRangeAttribute(double min, double max) : Attribute
{
    public double Min => min;

    public double Max => max;

    /// <summary>The ends themselves are outside the range.</summary>
    public bool Exclusive { get; init; }

    /// <summary>Why the value is refused, or null when it is in range.</summary>
    public string? Refusal(double value) => Refusal(value, min, max, Exclusive);

    /// <summary>The value, or an <see cref="ArgumentOutOfRangeException"/> saying what <paramref name="what"/> takes.</summary>
    public static float Check(float value, double min, double max, bool exclusive, string what) =>
        Refusal(value, min, max, exclusive) is { } why
            ? throw new ArgumentOutOfRangeException(nameof(value), value, $"{what}: {why}")
            : value;

    /// <inheritdoc cref="Check(float, double, double, bool, string)"/>
    public static int Check(int value, double min, double max, bool exclusive, string what) =>
        Refusal(value, min, max, exclusive) is { } why
            ? throw new ArgumentOutOfRangeException(nameof(value), value, $"{what}: {why}")
            : value;

    private static string? Refusal(double value, double min, double max, bool exclusive)
    {
        bool inside = double.IsFinite(value) && (exclusive ? value > min && value < max : value >= min && value <= max);
        if (inside)
            return null;
        string range = double.IsPositiveInfinity(max)
            ? (exclusive ? $"above {Text(min)}" : $"at least {Text(min)}")
            : (exclusive ? $"between {Text(min)} and {Text(max)}, exclusive" : $"from {Text(min)} to {Text(max)}");
        return $"{Text(value)} is out of range (expected {range})";
    }

    private static string Text(double v) => v.ToString("R", CultureInfo.InvariantCulture);
}
