/*
 * Pins the public shape of Utils and its value helpers: time texts, numeric casts, unboxing of
 * objects, bit and flag operations, the absolute value, and reading integers from a byte table.
 * Most rows sit at the edges of a type, where overflow, saturation or a wrong conversion would
 * show. The object casts share three tables of delegates: values they accept, values they refuse,
 * and null. The clock test replaces the static WallClock.Source with a fixed time and counts how
 * often it is read.
 */
using System.Reflection;
using Engine;
using Engine.Platform;

namespace ScriptMain.Tests.Util;

/// <summary>The class shape, time spans and the clock, casts, bits, the absolute value and the mission table.</summary>
public sealed class UtilsValuesTests
{
    /// <summary>
    /// The three enums differ in their underlying type, which decides the cast that accepts them.
    /// 1L &lt;&lt; 40 does not fit in 32 bits, so a detour through int would lose it.
    /// </summary>
    private enum IntKind { A = 7 }

    private enum LongKind : long { A = 1L << 40 }

    private enum ShortKind : short { A = -3 }

    [Fact]
    public void The_class_has_a_do_nothing_constructor_a_callback_type_and_its_statics()
    {
        Assert.NotNull(new Utils());
        var callback = typeof(Utils).GetNestedType(nameof(Utils.HasNotchScreen), BindingFlags.Public)!;
        Assert.True(callback.IsSubclassOf(typeof(Delegate)));
        var invoke = callback.GetMethod("Invoke")!;
        Assert.Empty(invoke.GetParameters());
        Assert.Equal(typeof(bool), invoke.ReturnType);

        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0), Utils.m_startTime);
        // DateTime equality ignores Kind, so the line above would also pass for a UTC value.
        Assert.Equal(DateTimeKind.Unspecified, Utils.m_startTime.Kind);
        Assert.Null(Utils.hasNotchScreen);
        // Reflection promises no order, so the fields are sorted by metadata token, which follows
        // their declaration. Adding, renaming or moving a public static field of Utils breaks
        // this.
        Assert.Equal(["m_startTime", "hasNotchScreen", "DangerousPattern", "specialSymbol"],
            typeof(Utils).GetFields(BindingFlags.Public | BindingFlags.Static).OrderBy(f => f.MetadataToken).Select(f => f.Name));
    }

    /// <summary>
    /// Hours are not wrapped into days and may grow past two digits: 90000 s is 25:00:00. Negative
    /// spans count as zero. For int.MaxValue, 596523 hours leave 847 seconds, which is 14:07.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(-5, "00:00:00")]
    [InlineData(int.MinValue, "00:00:00")]
    [InlineData(59, "00:00:59")]
    [InlineData(3661, "01:01:01")]
    [InlineData(86399, "23:59:59")]
    [InlineData(90000, "25:00:00")]
    [InlineData(360000, "100:00:00")]
    [InlineData(int.MaxValue, "596523:14:07")]
    public void Spans_are_written_as_hours_minutes_seconds(int seconds, string expected)
    {
        using var culture = new UtilsValuesCultureScope("de-DE");
        Assert.Equal(expected, Utils.GetTimeDiffFormatString(seconds));
        // The cast selects the long overload, which must agree with the int one on the same rows.
        Assert.Equal(expected, Utils.GetTimeDiffFormatString((long)seconds));
    }

    /// <summary>
    /// 3000000000 seconds do not fit in an int: 833333 hours leave 1200 seconds, which is 20:00.
    /// </summary>
    [Theory]
    [InlineData(3000000000L, "833333:20:00")]
    [InlineData(long.MinValue, "00:00:00")]
    [InlineData(long.MaxValue, "2562047788015215:30:07")]
    public void Long_spans_go_beyond_the_integer_range(long seconds, string expected)
    {
        Assert.Equal(expected, Utils.GetTimeDiffFormatString(seconds));
    }

    [Theory]
    [InlineData(9, 5, "09:05")]
    [InlineData(0, 0, "00:00")]
    [InlineData(23, 59, "23:59")]
    [InlineData(12, 30, "12:30")]
    public void The_clock_is_written_as_hours_and_minutes(int hour, int minute, string expected)
    {
        using var culture = new UtilsValuesCultureScope("de-DE");
        using var state = new HostStateScope();
        var calls = 0;
        WallClock.Source = () =>
        {
            calls++;
            // The 59 seconds would show any rounding: 12:30:59 must still give 12:30.
            return new DateTime(2026, 3, 1, hour, minute, 59, DateTimeKind.Local);
        };
        Assert.Equal(expected, Utils.getStrTime());
        // A single reading keeps hour and minute from the same instant. Two readings around ten
        // o'clock could combine 09 with 00.
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// The fraction is dropped towards zero, so -2.9 gives -2. Values beyond the int range stop at
    /// its nearest end and NaN gives 0, results that a plain unchecked C# cast has not guaranteed
    /// on every runtime.
    /// </summary>
    [Theory]
    [InlineData(2.9, 2)]
    [InlineData(-2.9, -2)]
    [InlineData(0.0, 0)]
    [InlineData(1e10, int.MaxValue)]
    [InlineData(2147483647.9, int.MaxValue)]
    [InlineData(-2147483648.9, int.MinValue)]
    [InlineData(-1e10, int.MinValue)]
    [InlineData(double.PositiveInfinity, int.MaxValue)]
    [InlineData(double.NegativeInfinity, int.MinValue)]
    [InlineData(double.NaN, 0)]
    public void Doubles_are_truncated_and_saturate(double value, int expected)
    {
        Assert.Equal(expected, Utils.CastDouble2Int(value));
    }

    /// <summary>
    /// The same rules as for doubles; 3e9f lies above int.MaxValue, which is about 2.1e9.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 2)]
    [InlineData(-2.9f, -2)]
    [InlineData(3e9f, int.MaxValue)]
    [InlineData(-3e9f, int.MinValue)]
    [InlineData(float.PositiveInfinity, int.MaxValue)]
    [InlineData(float.NegativeInfinity, int.MinValue)]
    [InlineData(float.NaN, 0)]
    public void Singles_are_truncated_and_saturate(float value, int expected)
    {
        Assert.Equal(expected, Utils.CastFloat2Int(value));
    }

    /// <summary>
    /// Here the value wraps and does not saturate: 2^32 has only zeros in its low half, 2^32 + 1
    /// leaves 1, and 2^31 sets just the sign bit, giving int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(4294967296L, 0)]
    [InlineData(2147483648L, int.MinValue)]
    [InlineData(-1L, -1)]
    [InlineData(4294967297L, 1)]
    [InlineData(long.MinValue, 0)]
    public void Longs_keep_their_low_32_bits(long value, int expected)
    {
        Assert.Equal(expected, Utils.CastLong2Int(value));
    }

    /// <summary>
    /// Each row holds a cast, a boxed value and the expected result. An enum can be unboxed as its
    /// underlying type, so IntKind passes as int and LongKind as long.
    /// </summary>
    public static TheoryData<Func<object?, object>, object, object> HeldValues => new()
    {
        { o => Utils.CastObject2Int(o), 5, 5 },
        { o => Utils.CastObject2Int(o), IntKind.A, 7 },
        { o => Utils.CastObject2Long(o), 5L, 5L },
        { o => Utils.CastObject2Long(o), LongKind.A, 1L << 40 },
        { o => Utils.CastObject2Double(o), 2.5, 2.5 },
        { o => Utils.CastObject2Short(o), (short)-4, (short)-4 },
        { o => Utils.CastObject2Short(o), ShortKind.A, (short)-3 },
        { o => Utils.CastObject2Float(o), 1.5f, 1.5f },
        { o => Utils.CastObject2Bool(o), true, true },
    };

    [Theory]
    [MemberData(nameof(HeldValues))]
    public void Casts_take_a_value_of_exactly_their_kind(Func<object?, object> cast, object held, object expected)
    {
        Assert.Equal(expected, cast(held));
    }

    /// <summary>
    /// A boxed value is not converted: an int widens to long in ordinary code, but a boxed int is
    /// refused as a long. The same holds for an enum whose underlying type differs.
    /// </summary>
    public static TheoryData<Func<object?, object>, object> OtherKinds => new()
    {
        { o => Utils.CastObject2Long(o), 5 },
        { o => Utils.CastObject2Double(o), 5 },
        { o => Utils.CastObject2Double(o), 5f },
        { o => Utils.CastObject2Int(o), 5L },
        { o => Utils.CastObject2Int(o), 5u },
        { o => Utils.CastObject2Int(o), "5" },
        { o => Utils.CastObject2Long(o), IntKind.A },
        { o => Utils.CastObject2Short(o), 5 },
        { o => Utils.CastObject2Float(o), 1.5 },
        { o => Utils.CastObject2Bool(o), 1 },
    };

    [Theory]
    [MemberData(nameof(OtherKinds))]
    public void Casts_refuse_every_other_kind(Func<object?, object> cast, object held)
    {
        Assert.Throws<InvalidCastException>(() => cast(held));
    }

    public static TheoryData<Func<object?, object>> AllCasts => new()
    {
        o => Utils.CastObject2Int(o),
        o => Utils.CastObject2Long(o),
        o => Utils.CastObject2Double(o),
        o => Utils.CastObject2Short(o),
        o => Utils.CastObject2Float(o),
        o => Utils.CastObject2Bool(o),
    };

    /// <summary>
    /// Unboxing null directly would raise NullReferenceException; the casts must report
    /// ArgumentNullException instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllCasts))]
    public void Casts_of_an_absent_value_fail(Func<object?, object> cast)
    {
        Assert.Throws<ArgumentNullException>(() => cast(null));
    }

    /// <summary>
    /// 12 and 10 are 1100 and 1010 in binary and share only 1000, which is 8. The flag calls take
    /// two to five values, with the false one placed first, in the second or third place, or last,
    /// so that no argument can be ignored unnoticed.
    /// </summary>
    [Fact]
    public void Bits_are_anded_and_flags_all_must_hold()
    {
        Assert.Equal(8, Utils.OpearateBit(12, 10));
        Assert.Equal(255L, Utils.OpearateBit(-1L, 255L));
        Assert.Equal(long.MinValue, Utils.OpearateBit(long.MinValue, -1L));
        Assert.True(Utils.OpearteBitBit(true, true));
        Assert.False(Utils.OpearteBitBit(true, false));
        Assert.False(Utils.OpearteBitBit(true, true, false));
        Assert.True(Utils.OpearteBitBit(true, true, true, true));
        Assert.False(Utils.OpearteBitBit(false, true, true, true));
        Assert.True(Utils.OpearteBitBit(true, true, true, true, true));
        Assert.False(Utils.OpearteBitBit(true, true, true, true, false));
    }

    /// <summary>
    /// long.MinValue has no positive counterpart in 64 bits and comes back unchanged, where
    /// Math.Abs would throw OverflowException.
    /// </summary>
    [Theory]
    [InlineData(-5L, 5L)]
    [InlineData(5L, 5L)]
    [InlineData(0L, 0L)]
    [InlineData(long.MaxValue, long.MaxValue)]
    [InlineData(-long.MaxValue, long.MaxValue)]
    [InlineData(long.MinValue, long.MinValue)]
    public void The_absolute_value_never_throws(long value, long expected)
    {
        Assert.Equal(expected, Utils.MathAbs(value));
    }

    /// <summary>
    /// Entry id takes the four bytes from offset 4 × id, highest byte first, so these 16 bytes
    /// serve ids 0 to 3.
    /// </summary>
    private static readonly byte[] MissionTable = [0x00, 0x00, 0x00, 0x07, 0x00, 0x00, 0x01, 0x2C, 0xFF, 0xFF, 0xFF, 0xFE, 0x80, 0x00, 0x00, 0x00];

    [Theory]
    [InlineData(0, 7)]
    [InlineData(1, 300)]
    [InlineData(2, -2)]
    [InlineData(3, int.MinValue)]
    public void Mission_entries_are_big_endian_integers(int id, int expected)
    {
        Assert.Equal(expected, Utils.GetMissionDataById(MissionTable, id));
    }

    /// <summary>
    /// Id 4 is the first one past the end, at offset 16. With a wrapped offset of 0, the last three
    /// would quietly return the first entry.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    [InlineData(1073741824)]
    [InlineData(-1073741824)]
    public void Mission_entries_outside_the_table_fail(int id)
    {
        // 4 × id wraps to 0 in 32 bits for the last three; the offset is computed without overflow.
        Assert.Throws<IndexOutOfRangeException>(() => Utils.GetMissionDataById(MissionTable, id));
    }

    /// <summary>
    /// Id 1 reads bytes 4 to 7 and works. Id 2 would start at byte 8, where only two bytes are
    /// left, and must fail instead of returning a partial number.
    /// </summary>
    [Fact]
    public void A_table_with_a_partial_last_entry_serves_its_whole_entries()
    {
        byte[] table = [0, 0, 0, 1, 0, 0, 0, 2, 9, 9];

        Assert.Equal(2, Utils.GetMissionDataById(table, 1));
        Assert.Throws<IndexOutOfRangeException>(() => Utils.GetMissionDataById(table, 2));
        Assert.Throws<ArgumentNullException>(() => Utils.GetMissionDataById(null!, 0));
    }
}
