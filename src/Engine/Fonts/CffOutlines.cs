/*
 * Computes glyph bounding boxes from a CFF table by running the glyph programs without rasterizing
 * them. The constructor walks the table once and keeps the positions of the charstrings, the
 * global subroutines and one local subroutine index per font dictionary. Bounds then picks the
 * local subroutines for a glyph through FontDictOf and hands its charstring to a new Run, whose
 * Execute interprets the bytes, recurses into subroutines and feeds every drawn segment to the
 * box. Positions are absolute offsets into the shared SfntData, and damaged structures surface as
 * InvalidDataException.
 */
using System.Globalization;
using System.Text;

namespace Engine.Fonts;

/// <summary>
/// The outline bounds of the glyphs of a "CFF " table (Type 2 charstrings, plain or CID-keyed).
/// </summary>
/// <remarks>
/// Runs a glyph's charstring, subroutines included, and keeps the box of what it draws: on-curve points and the
/// extremes of each curve, not its control points, so a box is as tight as the outline. Hints only count stems
/// (a hint mask's length depends on them). The arithmetic operators and accented-character composition, which
/// fonts of this kind do not use, end the glyph with <see cref="InvalidDataException"/>, as does any read outside
/// the table, a stack deeper than 48 numbers, subroutines nested deeper than 10 or more than a million operators
/// run for one glyph (calls fanning out through nested subroutines would otherwise run practically for ever).
/// </remarks>
internal sealed class CffOutlines
{
    private const int MaxStack = 48;
    private const int MaxSubrDepth = 10;
    private const int MaxOperatorsPerGlyph = 1_000_000;

    private readonly SfntData _data;
    /// <summary>
    /// Absolute position just past the table, the limit InTable checks against.
    /// </summary>
    private readonly int _end;
    private readonly Index _charStrings;
    private readonly Index _globalSubrs;
    /// <summary>
    /// Holds one entry for a plain font, or one per font dictionary, in the same order, for a
    /// CID-keyed font.
    /// </summary>
    private readonly Index[] _localSubrs;
    /// <summary>
    /// Absolute position of the glyph-to-dictionary map; -1 means the font has none and each glyph
    /// uses entry 0.
    /// </summary>
    private readonly int _fdSelect = -1;

    /// <param name="start">Where the table starts; the table directory has checked that it lies inside the data.</param>
    public CffOutlines(SfntData data, int start, int length)
    {
        _data = data;
        _end = start + length;
        // The header states its own size. The four indexes after it lie back to back, so each must
        // be read to learn where the next begins; names and strings are read only for their End.
        int headerSize = data.U8(start + 2);
        var names = ReadIndex(start + headerSize);
        var topDicts = ReadIndex(names.End);
        var strings = ReadIndex(topDicts.End);
        _globalSubrs = ReadIndex(strings.End);
        if (topDicts.Count < 1) throw new InvalidDataException("the CFF table has no font");
        var (topAt, topLength) = topDicts.Item(0);
        var top = ReadDict(topAt, topLength);
        // Keys of 1200 and up stand for two-byte operators, so 1206 is operator 12 6, the
        // charstring type. When it is absent the type is 2, the one Run interprets.
        if (Operands(top, 1206, 1) is { } type && type[0] != 2)
            throw new InvalidDataException("CFF charstrings of type " + type[0] + " are not read");
        var charStrings = Operands(top, 17, 1) ?? throw new InvalidDataException("the CFF font has no charstrings");
        _charStrings = ReadIndex(Offset(start, charStrings[0]));
        // Operator 12 36 locates the array of font dictionaries, and its presence is what marks a
        // CID-keyed font. Such a font has a private dictionary, and so local subroutines, per
        // array entry instead of one for the whole font.
        if (Operands(top, 1236, 1) is { } fdArrayAt)
        {
            var fdArray = ReadIndex(Offset(start, fdArrayAt[0]));
            _localSubrs = new Index[fdArray.Count];
            for (int i = 0; i < fdArray.Count; i++)
            {
                var (at, len) = fdArray.Item(i);
                _localSubrs[i] = PrivateSubrs(start, ReadDict(at, len));
            }
            var fdSelect = Operands(top, 1237, 1) ?? throw new InvalidDataException("the CID-keyed CFF font has no FDSelect");
            _fdSelect = Offset(start, fdSelect[0]);
            InTable(_fdSelect, 1);
        }
        else
        {
            _localSubrs = [PrivateSubrs(start, top)];
        }
    }

    /// <summary>The box of glyph <paramref name="glyph"/> in font units, or null when it draws nothing.</summary>
    public (double MinX, double MinY, double MaxX, double MaxY)? Bounds(int glyph)
    {
        // A glyph number outside the font gives null, the same answer as for a glyph without an
        // outline, such as a space.
        if (glyph < 0 || glyph >= _charStrings.Count) return null;
        // Each call gets a new Run, so pen, stack, stem count and operator budget start afresh for
        // every glyph.
        var run = new Run(this, _localSubrs[FontDictOf(glyph)]);
        var (at, length) = _charStrings.Item(glyph);
        run.Execute(at, length, 0);
        return run.Box.Bounds;
    }

    /// <summary>
    /// Returns the position in _localSubrs that serves the glyph. A wrong choice would run other
    /// subroutines under the same numbers and give a wrong box.
    /// </summary>
    private int FontDictOf(int glyph)
    {
        if (_fdSelect < 0) return 0;
        int fd;
        switch (_data.U8(_fdSelect))
        {
            case 0:
                // Format 0 stores one dictionary number per glyph, straight after the format byte.
                fd = _data.U8(_fdSelect + 1 + glyph);
                break;
            case 3:
                int ranges = _data.U16(_fdSelect + 1);
                fd = -1;
                for (int i = 0; i < ranges; i++)
                {
                    // Format 3 stores three bytes per range: the first glyph (2) and the
                    // dictionary number (1). A range ends where the next one's first glyph begins,
                    // and a closing glyph number follows the last range. With starts 0 and 10 and
                    // closing number 20, glyph 12 falls in the second range.
                    int at = _fdSelect + 3 + i * 3;
                    int first = _data.U16(at), next = _data.U16(at + 3);
                    if (glyph >= first && glyph < next) { fd = _data.U8(at + 2); break; }
                }
                break;
            default:
                throw new InvalidDataException("unknown CFF FDSelect format");
        }
        // Also catches the -1 left when no range covers the glyph.
        if (fd < 0 || fd >= _localSubrs.Length) throw new InvalidDataException("glyph " + glyph + " has no font dictionary");
        return fd;
    }

    /// <summary>
    /// Follows operator 18, which holds the private dictionary's size and then its position, to the
    /// local subroutines. A font dictionary without either entry gets an empty index, so any local
    /// call from its glyphs fails as a missing subroutine.
    /// </summary>
    private Index PrivateSubrs(int cffStart, Dictionary<int, double[]> dict)
    {
        if (Operands(dict, 18, 2) is not { } priv) return Index.Empty;
        int at = Offset(cffStart, priv[1]);
        // Offset with a base of 0 serves here to turn the size into a checked int.
        var privateDict = ReadDict(at, Offset(0, priv[0]));
        // The subroutine offset counts from the start of the private dictionary, not from the
        // start of the table.
        return Operands(privateDict, 19, 1) is { } subrs ? ReadIndex(Offset(at, subrs[0])) : Index.Empty;
    }

    /// <summary>The numbers of a dictionary entry, null when it is absent; fewer than it needs is damage.</summary>
    private static double[]? Operands(Dictionary<int, double[]> dict, int op, int count)
    {
        if (!dict.TryGetValue(op, out var operands)) return null;
        if (operands.Length < count) throw new InvalidDataException("the CFF dictionary entry " + op + " lacks its numbers");
        return operands;
    }

    /// <summary>A dictionary number taken as an offset from <paramref name="from"/>; one no table could hold is damage.</summary>
    private static int Offset(int from, double offset)
    {
        double at = from + Math.Floor(offset);
        // Written as a negated range so that NaN is refused too, since it fails every comparison;
        // infinity fails the upper limit.
        if (!(at is >= 0 and <= int.MaxValue)) throw new InvalidDataException("a CFF offset of " + offset + " lies outside the table");
        return (int)at;
    }

    /// <summary>
    /// Reads an index: a count (2 bytes), an offset size (1), count + 1 offsets, then the data. For
    /// an index at 100 with two items and one-byte offsets, the offsets fill 103 to 105, DataBase
    /// is 105, and an item with offset 1 starts at 106.
    /// </summary>
    private Index ReadIndex(int at)
    {
        InTable(at, 2);
        int count = _data.U16(at);
        // An empty index is the count alone, with no offset size or offsets, so the next structure
        // starts two bytes on. It has no owner, so callers must check Count before calling Item.
        if (count == 0) return new Index(0, 0, 0, 0, at + 2, null);
        int offSize = _data.U8(at + 2);
        if (offSize is < 1 or > 4) throw new InvalidDataException("a CFF index has an offset size of " + offSize);
        int offsets = at + 3;
        InTable(offsets, (long)(count + 1) * offSize);
        // Stored offsets count from 1, so the base lies one byte before the data.
        long dataBase = offsets + (long)(count + 1) * offSize - 1;
        // The extra last offset marks the end of the data. The sum stays in long until InTable has
        // accepted it, which makes the casts to int below lossless.
        long end = dataBase + _data.Offset(offsets + (long)count * offSize, offSize);
        InTable(offsets, end - offsets);
        return new Index(count, offSize, offsets, (int)dataBase, (int)end, this);
    }

    private void InTable(long at, long length)
    {
        if (at < 0 || length < 0 || at + length > _end) throw new InvalidDataException("a CFF structure reaches past its table");
    }

    /// <summary>
    /// Maps each operator to the numbers written before it. An operator that occurs twice keeps its
    /// last numbers, and numbers after the last operator are dropped.
    /// </summary>
    private Dictionary<int, double[]> ReadDict(int at, int length)
    {
        InTable(at, length);
        var dict = new Dictionary<int, double[]>();
        var operands = new List<double>();
        int pos = at, end = at + length;
        while (pos < end)
        {
            // Bytes up to 21 are operators; the rest start numbers. One byte from 32 to 246 covers
            // -107 to 107, so 139 is 0. Two-byte forms continue from there: 247 0 is 108 and 251 0
            // is -108.
            int b0 = _data.U8(pos++);
            if (b0 <= 21)
            {
                // A leading 12 announces a second operator byte: 12 36 becomes key 1236, which
                // can't collide with a one-byte operator.
                int op = b0 == 12 ? 1200 + _data.U8(pos++) : b0;
                // Every dictionary operator takes at least one number.
                if (operands.Count == 0) throw new InvalidDataException("the CFF dictionary operator " + op + " has no numbers");
                dict[op] = operands.ToArray();
                operands.Clear();
            }
            else if (b0 == 28) { operands.Add(_data.I16(pos)); pos += 2; }
            else if (b0 == 29) { operands.Add(_data.I32(pos)); pos += 4; }
            else if (b0 == 30) operands.Add(ReadReal(ref pos));
            else if (b0 is >= 32 and <= 246) operands.Add(b0 - 139);
            else if (b0 is >= 247 and <= 250) operands.Add((b0 - 247) * 256 + _data.U8(pos++) + 108);
            else if (b0 is >= 251 and <= 254) operands.Add(-(b0 - 251) * 256 - _data.U8(pos++) - 108);
            else throw new InvalidDataException("a CFF dictionary holds the reserved byte " + b0);
        }
        return dict;
    }

    /// <summary>
    /// Decodes a decimal number packed as two characters per byte, high half first, until the
    /// half-byte F. The bytes 1A 5F spell "1.5".
    /// </summary>
    private double ReadReal(ref int pos)
    {
        var text = new StringBuilder();
        // The cap of 64 bytes stops a number without an end mark from consuming the rest of the
        // data.
        for (int n = 0; n < 64; n++)
        {
            int b = _data.U8(pos++);
            foreach (int nibble in (ReadOnlySpan<int>)[b >> 4, b & 15])
            {
                switch (nibble)
                {
                    case <= 9: text.Append((char)('0' + nibble)); break;
                    case 0xA: text.Append('.'); break;
                    case 0xB: text.Append('E'); break;
                    case 0xC: text.Append("E-"); break;
                    case 0xE: text.Append('-'); break;
                    case 0xF:
                        // Text that does not parse as a number counts as 0 instead of failing the
                        // font.
                        return double.TryParse(text.ToString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
                }
            }
        }
        throw new InvalidDataException("a CFF real number does not end");
    }

    /// <summary>
    /// A located index, not a copy: Offsets, DataBase and End are absolute positions, and Item
    /// reads the offsets through the owner's data at each call.
    /// </summary>
    private readonly record struct Index(int Count, int OffSize, int Offsets, int DataBase, int End, CffOutlines? Owner)
    {
        public static Index Empty => new(0, 0, 0, 0, 0, null);

        public (int At, int Length) Item(int i)
        {
            var owner = Owner!;
            // An item runs from its own offset to the next one's, which is why count + 1 offsets
            // are stored. Equal offsets give an empty item; an offset of 0, a descending pair or
            // an end past the index is refused.
            long a = DataBase + owner._data.Offset(Offsets + (long)i * OffSize, OffSize);
            long b = DataBase + owner._data.Offset(Offsets + (long)(i + 1) * OffSize, OffSize);
            if (a < DataBase + 1 || b < a || b > End) throw new InvalidDataException("a CFF index entry lies outside its index");
            return ((int)a, (int)(b - a));
        }

        /// <summary>Subroutine numbers in a charstring are stored less this bias, so small numbers code short.</summary>
        public int Bias => Count < 1240 ? 107 : Count < 33900 ? 1131 : 32768;
    }

    /// <summary>One charstring run: the operand stack, the stem count and the pen.</summary>
    private sealed class Run(CffOutlines cff, Index localSubrs)
    {
        private readonly double[] _stack = new double[MaxStack];
        /// <summary>
        /// The number of operands on the stack, and so the position of the next free slot.
        /// </summary>
        private int _sp;
        /// <summary>
        /// Stems declared so far in the glyph; it is needed only to know how many mask bytes to
        /// skip.
        /// </summary>
        private int _stems;
        /// <summary>
        /// Set by endchar and tested by every active Execute loop, so ending inside a subroutine
        /// also stops its callers.
        /// </summary>
        private bool _ended;
        private double _x, _y;
        private bool _startPending;
        /// <summary>
        /// One budget for the whole glyph, shared by all nested calls; numbers are not charged to
        /// it.
        /// </summary>
        private int _operatorsLeft = MaxOperatorsPerGlyph;

        public OutlineBox Box;

        /// <summary>
        /// Interprets one stretch of charstring bytes, either the glyph's own or a subroutine's.
        /// Stack, pen and stem count belong to the Run, so a subroutine can use operands pushed by
        /// its caller and leave others behind for it.
        /// </summary>
        public void Execute(int at, int length, int depth)
        {
            if (depth > MaxSubrDepth) throw new InvalidDataException("CFF subroutines nest too deeply");
            var data = cff._data;
            int pos = at, end = at + length;
            while (pos < end && !_ended)
            {
                int b0 = data.U8(pos++);
                if (b0 >= 32 || b0 == 28 || b0 == 255)
                {
                    // Numbers use the dictionary's short forms, except that 255 introduces a 16.16
                    // fixed-point value: 98304 / 65536 is 1.5.
                    double v;
                    if (b0 == 28) { v = data.I16(pos); pos += 2; }
                    else if (b0 == 255) { v = data.I32(pos) / 65536.0; pos += 4; }
                    else if (b0 <= 246) v = b0 - 139;
                    else if (b0 <= 250) v = (b0 - 247) * 256 + data.U8(pos++) + 108;
                    else v = -(b0 - 251) * 256 - data.U8(pos++) - 108;
                    Push(v);
                    continue;
                }
                if (--_operatorsLeft < 0) throw new InvalidDataException("a charstring runs too many operators");
                switch (b0)
                {
                    case 1 or 3 or 18 or 23: // hstem, vstem, hstemhm, vstemhm
                        // A stem takes two numbers. The first stem operator may also carry the
                        // glyph's width, which the integer division drops: 5 numbers make 2 stems.
                        _stems += _sp / 2;
                        _sp = 0;
                        break;
                    case 19 or 20: // hintmask, cntrmask: the open stems are vertical ones
                        _stems += _sp / 2;
                        _sp = 0;
                        // The mask has one bit per stem, rounded up to whole bytes, so 9 stems
                        // take 2. A wrong count here would make mask bytes run as operators.
                        pos += (_stems + 7) / 8;
                        break;
                    // Moves read from the top of the stack, because the glyph's first move may
                    // have the width lying beneath its own numbers.
                    case 21: Need(2); MoveTo(_stack[_sp - 2], _stack[_sp - 1]); break;
                    case 22: Need(1); MoveTo(_stack[_sp - 1], 0); break;
                    case 4: Need(1); MoveTo(0, _stack[_sp - 1]); break;
                    case 5:
                        for (int i = 0; i + 1 < _sp; i += 2) LineTo(_stack[i], _stack[i + 1]);
                        _sp = 0;
                        break;
                    case 6 or 7:
                        for (int i = 0; i < _sp; i++)
                        {
                            // Lines alternate between the axes; operator 6 starts with a
                            // horizontal one and 7 with a vertical one.
                            if ((i % 2 == 0) == (b0 == 6)) LineTo(_stack[i], 0);
                            else LineTo(0, _stack[i]);
                        }
                        _sp = 0;
                        break;
                    case 8:
                        for (int i = 0; i + 5 < _sp; i += 6) Curve(i);
                        _sp = 0;
                        break;
                    case 24: // rcurveline
                    {
                        int i = 0;
                        // The last two numbers are held back for the closing line: 8 numbers make
                        // one curve and one line.
                        for (; i + 5 < _sp - 2; i += 6) Curve(i);
                        if (i + 1 < _sp) LineTo(_stack[i], _stack[i + 1]);
                        _sp = 0;
                        break;
                    }
                    case 25: // rlinecurve
                    {
                        int i = 0;
                        // The last six numbers are held back for the closing curve: 10 numbers
                        // make two lines and one curve.
                        for (; i + 1 < _sp - 6; i += 2) LineTo(_stack[i], _stack[i + 1]);
                        if (i + 5 < _sp) Curve(i);
                        _sp = 0;
                        break;
                    }
                    case 26: // vvcurveto
                    {
                        int i = 0;
                        double dx1 = 0;
                        // An odd count means a leading sideways offset that applies to the first
                        // curve only, so the loop resets it to 0 after each pass.
                        if (_sp % 2 == 1) dx1 = _stack[i++];
                        for (; i + 3 < _sp; i += 4, dx1 = 0) CurveTo(dx1, _stack[i], _stack[i + 1], _stack[i + 2], 0, _stack[i + 3]);
                        _sp = 0;
                        break;
                    }
                    case 27: // hhcurveto
                    {
                        int i = 0;
                        double dy1 = 0;
                        if (_sp % 2 == 1) dy1 = _stack[i++];
                        for (; i + 3 < _sp; i += 4, dy1 = 0) CurveTo(_stack[i], dy1, _stack[i + 1], _stack[i + 2], _stack[i + 3], 0);
                        _sp = 0;
                        break;
                    }
                    case 30 or 31: // vhcurveto, hvcurveto: tangents alternate; the last curve may carry a fifth number
                    {
                        bool horizontal = b0 == 31;
                        for (int i = 0; _sp - i >= 4; horizontal = !horizontal)
                        {
                            // Each curve takes four numbers, and exactly five remaining mark the
                            // last one. Nine numbers give a curve of 4 and a curve of 5, whose
                            // extra number lets it end off the axis.
                            double extra = _sp - i == 5 ? _stack[i + 4] : 0;
                            if (horizontal) CurveTo(_stack[i], 0, _stack[i + 1], _stack[i + 2], extra, _stack[i + 3]);
                            else CurveTo(0, _stack[i], _stack[i + 1], _stack[i + 2], _stack[i + 3], extra);
                            i += _sp - i == 5 ? 5 : 4;
                        }
                        _sp = 0;
                        break;
                    }
                    case 10 or 29: // callsubr, callgsubr
                    {
                        Need(1);
                        var subrs = b0 == 10 ? localSubrs : cff._globalSubrs;
                        // The bias undoes the stored shift: with 100 subroutines it is 107, so
                        // -107 calls number 0 and -8 calls number 99.
                        int index = (int)_stack[--_sp] + subrs.Bias;
                        if (index < 0 || index >= subrs.Count) throw new InvalidDataException("a charstring calls a missing subroutine");
                        var (subAt, subLength) = subrs.Item(index);
                        Execute(subAt, subLength, depth + 1);
                        break;
                    }
                    case 11: // return
                        // Leaves this level only; the calling loop resumes after its call
                        // operator.
                        return;
                    case 14: // endchar
                        _ended = true;
                        return;
                    case 12:
                        Flex(data.U8(pos++));
                        break;
                    default:
                        throw new InvalidDataException("a charstring holds the operator " + b0 + ", which is not read");
                }
            }
        }

        /// <summary>
        /// Runs the two-byte operators, each of which draws two joined curves. The shorter forms
        /// omit numbers that are zero or follow from the others.
        /// </summary>
        private void Flex(int op)
        {
            var s = _stack;
            switch (op)
            {
                case 35: // flex
                    Need(12);
                    CurveTo(s[0], s[1], s[2], s[3], s[4], s[5]);
                    CurveTo(s[6], s[7], s[8], s[9], s[10], s[11]);
                    break;
                case 34: // hflex
                    Need(7);
                    CurveTo(s[0], 0, s[1], s[2], s[3], 0);
                    // Negating the second point's rise brings the pen back to the height where the
                    // flex began.
                    CurveTo(s[4], 0, s[5], -s[2], s[6], 0);
                    break;
                case 36: // hflex1
                    Need(9);
                    CurveTo(s[0], s[1], s[2], s[3], s[4], 0);
                    // The last rise is minus the sum of the earlier ones, so the flex again ends
                    // at its starting height.
                    CurveTo(s[5], 0, s[6], s[7], s[8], -(s[1] + s[3] + s[7]));
                    break;
                case 37: // flex1: the last number runs along the flex's longer direction
                {
                    Need(11);
                    double dx = s[0] + s[2] + s[4] + s[6] + s[8], dy = s[1] + s[3] + s[5] + s[7] + s[9];
                    CurveTo(s[0], s[1], s[2], s[3], s[4], s[5]);
                    // The eleventh number extends the longer direction, and the other coordinate
                    // returns to its start. With dx 50 and dy 3, the final step is s[10] across
                    // and -3 up.
                    if (Math.Abs(dx) > Math.Abs(dy)) CurveTo(s[6], s[7], s[8], s[9], s[10], -dy);
                    else CurveTo(s[6], s[7], s[8], s[9], -dx, s[10]);
                    break;
                }
                default:
                    throw new InvalidDataException("a charstring holds the operator 12 " + op + ", which is not read");
            }
            _sp = 0;
        }

        private void Push(double v)
        {
            if (_sp >= MaxStack) throw new InvalidDataException("a charstring overflows its stack");
            _stack[_sp++] = v;
        }

        /// <summary>
        /// Sets only a minimum; surplus numbers are tolerated.
        /// </summary>
        private void Need(int count)
        {
            if (_sp < count) throw new InvalidDataException("a charstring operator lacks its numbers");
        }

        private void MoveTo(double dx, double dy)
        {
            _x += dx;
            _y += dy;
            _startPending = true;
            // Clearing the whole stack also discards a width left beneath the move's numbers.
            _sp = 0;
        }

        private void LineTo(double dx, double dy)
        {
            Start();
            _x += dx;
            _y += dy;
            Box.Add(_x, _y);
        }

        private void Curve(int i) => CurveTo(_stack[i], _stack[i + 1], _stack[i + 2], _stack[i + 3], _stack[i + 4], _stack[i + 5]);

        private void CurveTo(double dx1, double dy1, double dx2, double dy2, double dx3, double dy3)
        {
            Start();
            // Each point is relative to the one before it, not to the curve's start, so the sums
            // must be taken in this order.
            double x1 = _x + dx1, y1 = _y + dy1, x2 = x1 + dx2, y2 = y1 + dy2, x3 = x2 + dx3, y3 = y2 + dy3;
            Box.AddCubic(_x, _y, x1, y1, x2, y2, x3, y3);
            (_x, _y) = (x3, y3);
        }

        // A contour's first point counts once something is drawn from it; a closing move draws nothing.
        private void Start()
        {
            if (!_startPending) return;
            _startPending = false;
            Box.Add(_x, _y);
        }
    }
}
