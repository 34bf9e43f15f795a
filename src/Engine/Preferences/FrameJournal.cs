using System.Buffers.Binary;
using System.Text;
using System.Text.Unicode;

namespace KitchenLoop.Engine.Preferences;

/// <summary>
/// The saved game's journal: each frame's changes are appended as one row of the journal table, a blob of
/// entries, so that a frame's commit writes one row however many keys changed. The folding thread applies
/// the rows to the key table and deletes them; loading reads the key table, then the rows still waiting.
/// Keys are named once, in the key-name table, and rows refer to them by number, which keeps a frame of a
/// hundred keys to about a page of the file.
/// A row is a format byte and the number of its entries (so that a row cut short is known as such), then entries: an operation byte, the key's number, and for a value its payload
/// (an int's or a float's 4 bytes little-endian, or a string's length and UTF-8). Numbers and lengths are
/// written 7 bits a byte, low bits first.
/// A row that does not read exactly as this (hand-edited, or from a later version of the game) is rejected whole.
/// </summary>
internal static class FrameJournal
{
    public const string TableName = "prefs_journal";
    /// <summary>The names of the keys the journal refers to, by number.</summary>
    public const string KeyNames = "prefs_keys";
    public const byte Format = 1;

    public enum Op : byte { Int = 0, Float = 1, String = 2, Delete = 3 }

    /// <summary>Appends to a reusable buffer; grows it only when a frame is larger than any before it.</summary>
    public struct Writer
    {
        private byte[] _buffer;
        private int _length;

        public Writer(int capacity) { _buffer = new byte[capacity]; _length = 0; }

        public readonly ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);
        public readonly int Length => _length;

        /// <summary>Starts a row of <paramref name="entries"/> entries.</summary>
        public void Start(int entries)
        {
            _length = 0;
            Ensure(1);
            _buffer[_length++] = Format;
            Varint((uint)entries);
        }

        public void Int(int key, int value) => Number(Op.Int, key, value);

        public void Float(int key, float value) => Number(Op.Float, key, BitConverter.SingleToInt32Bits(value));

        public void String(int key, ReadOnlySpan<char> value)
        {
            Key(Op.String, key);
            int max = Encoding.UTF8.GetMaxByteCount(value.Length);
            Ensure(5 + max);
            // The length goes first: written at its widest place, the text after it.
            int n = Encoding.UTF8.GetByteCount(value);
            Varint((uint)n);
            _length += Encoding.UTF8.GetBytes(value, _buffer.AsSpan(_length));
        }

        public void Delete(int key) => Key(Op.Delete, key);

        private void Number(Op op, int key, int bits)
        {
            Key(op, key);
            Ensure(4);
            BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(_length), bits);
            _length += 4;
        }

        private void Key(Op op, int key)
        {
            Ensure(6);
            _buffer[_length++] = (byte)op;
            Varint((uint)key);
        }

        private void Varint(uint v)
        {
            Ensure(5);
            while (v >= 0x80)
            {
                _buffer[_length++] = (byte)(v | 0x80);
                v >>= 7;
            }
            _buffer[_length++] = (byte)v;
        }

        private void Ensure(int more)
        {
            if (_length + more <= _buffer.Length) return;
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + more));
        }
    }

    /// <summary>One entry as read from a row: the spans point into the row.</summary>
    public readonly ref struct Entry
    {
        public Entry(Op op, int key, int number, ReadOnlySpan<byte> text)
        {
            Operation = op;
            Key = key;
            Number = number;
            Text = text;
        }

        public Op Operation { get; }
        /// <summary>The key's number in the key-name table.</summary>
        public int Key { get; }
        /// <summary>An int's value or a float's bits.</summary>
        public int Number { get; }
        /// <summary>A string's UTF-8.</summary>
        public ReadOnlySpan<byte> Text { get; }
        public float Float => BitConverter.Int32BitsToSingle(Number);
    }

    /// <summary>True when the row reads whole as entries of this format, with strings in valid UTF-8 (the key numbers are checked by the reader).</summary>
    public static bool IsValid(ReadOnlySpan<byte> row)
    {
        int at = First(row, out int declared);
        if (at < 0) return false;
        int entries = 0;
        for (; at < row.Length; entries++)
        {
            at = Read(row, at, out var entry);
            if (at < 0 || !Utf8.IsValid(entry.Text)) return false;
        }
        return entries == declared;
    }

    /// <summary>Where the row's first entry starts, or -1 for a row of another format.</summary>
    public static int First(ReadOnlySpan<byte> row, out int entries)
    {
        entries = 0;
        int at = 1;
        if (row.Length < 1 || row[0] != Format || !Varint(row, ref at, out entries)) return -1;
        return at;
    }

    /// <summary>Reads the entry at <paramref name="at"/> (see <see cref="First"/>); returns where the next starts, or -1 when the row is malformed there.</summary>
    public static int Read(ReadOnlySpan<byte> row, int at, out Entry entry)
    {
        entry = default;
        if (at < 1 || at >= row.Length) return -1;
        var op = (Op)row[at++];
        if (op > Op.Delete) return -1;
        if (!Varint(row, ref at, out int key)) return -1;
        int number = 0;
        ReadOnlySpan<byte> text = default;
        switch (op)
        {
            case Op.Int:
            case Op.Float:
                if (row.Length - at < 4) return -1;
                number = BinaryPrimitives.ReadInt32LittleEndian(row[at..]);
                at += 4;
                break;
            case Op.String:
                if (!Slice(row, ref at, out text)) return -1;
                break;
        }
        entry = new Entry(op, key, number, text);
        return at;
    }

    private static bool Slice(ReadOnlySpan<byte> row, scoped ref int at, out ReadOnlySpan<byte> slice)
    {
        slice = default;
        if (!Varint(row, ref at, out int n) || n > row.Length - at) return false;
        slice = row.Slice(at, n);
        at += n;
        return true;
    }

    /// <summary>A non-negative int written 7 bits a byte; false past the row's end or beyond an int.</summary>
    private static bool Varint(ReadOnlySpan<byte> row, scoped ref int at, out int value)
    {
        value = 0;
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (at >= row.Length) return false;
            byte b = row[at++];
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (v > int.MaxValue || (shift == 28 && b > 0x0F)) return false;
                value = (int)v;
                return true;
            }
        }
        return false;
    }
}
