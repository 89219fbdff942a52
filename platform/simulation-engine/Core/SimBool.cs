/*
 * Holds a truth value in an int that may be any number, and converts to and from bool. Equality
 * and the hash look only at zero or non-zero, so different raw values can still agree.
 */
namespace Zorvane.SimEngine;

/// <summary>A 32-bit boolean stored in frames: non-zero is true.</summary>
public readonly struct SimBool : IEquatable<SimBool>
{
    public readonly int Value;

    public SimBool(int value) => Value = value;

    public static SimBool True => new(1);
    public static SimBool False => default;

    public static implicit operator bool(SimBool value) => value.Value != 0;
    public static implicit operator SimBool(bool value) => new(value ? 1 : 0);
    /// <summary>
    /// Compares truth, not raw numbers: values 1 and 2 are equal here, and GetHashCode maps both to
    /// 1 to match.
    /// </summary>
    public static bool operator ==(SimBool a, SimBool b) => (a.Value != 0) == (b.Value != 0);
    public static bool operator !=(SimBool a, SimBool b) => !(a == b);
    public static bool operator true(SimBool value) => value.Value != 0;
    public static bool operator false(SimBool value) => value.Value == 0;
    public static SimBool operator !(SimBool value) => value.Value == 0;

    public bool ToBoolean() => Value != 0;
    public bool Equals(SimBool other) => this == other;
    public override bool Equals(object? obj) => obj is SimBool other && this == other;
    public override int GetHashCode() => Value != 0 ? 1 : 0;
    public override string ToString() => Value != 0 ? "true" : "false";
}
