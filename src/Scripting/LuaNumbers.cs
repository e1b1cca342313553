using System;
using System.Runtime.CompilerServices;

namespace Tinderloft.Scripting;

/// How a script number becomes a host integer: truncated toward zero, then its low bits; a number
/// that is not finite gives 0.
public static class LuaNumbers
{
    /// The low 64 bits of the number truncated toward zero, also beyond ±2^63 (where the cast
    /// would saturate); ±inf and NaN give 0.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long LowBits(double d)
    {
        if (d > -9.2233720368547758E18 && d < 9.2233720368547758E18) return (long)d;
        return Wide(d);
    }

    static long Wide(double d)
    {
        if (!double.IsFinite(d)) return 0;
        // |d| >= 2^63: a whole number, mantissa × 2^exp with exp >= 11; shifting drops the high bits.
        long bits = BitConverter.DoubleToInt64Bits(d);
        int exp = (int)((bits >> 52) & 0x7FF) - 1075;
        long mantissa = (bits & 0xFFFFFFFFFFFFFL) | (1L << 52);
        long low = exp >= 64 ? 0 : unchecked(mantissa << exp);
        return d < 0 ? unchecked(-low) : low;
    }
}
