using System.Text;

namespace Curbside;

/// <summary>
/// The last lines the game printed, stdout and stderr together, kept in memory for a crash report.
/// Writers made by <see cref="Tee"/> pass everything on unchanged; a whole line written at once is
/// kept by reference, so the per-second stats line costs nothing more.
/// </summary>
public sealed class OutputTail
{
    private readonly string[] _ring;
    private readonly object _gate = new();
    private int _next;
    private int _count;

    public OutputTail(int lines) => _ring = new string[Math.Max(1, lines)];

    public TextWriter Tee(TextWriter inner) => new TeeWriter(inner, this);

    /// <summary>The kept lines, oldest first.</summary>
    public string[] Lines()
    {
        lock (_gate)
        {
            var lines = new string[_count];
            int start = (_next - _count + _ring.Length) % _ring.Length;
            for (int i = 0; i < _count; i++) lines[i] = _ring[(start + i) % _ring.Length];
            return lines;
        }
    }

    internal void Keep(string line)
    {
        lock (_gate)
        {
            _ring[_next] = line;
            _next = (_next + 1) % _ring.Length;
            if (_count < _ring.Length) _count++;
        }
    }

    private sealed class TeeWriter(TextWriter inner, OutputTail tail) : TextWriter
    {
        // What came in pieces since the last end of line; only touched under the writer's own lock.
        private readonly StringBuilder _partial = new();

        public override Encoding Encoding => inner.Encoding;

        public override void Write(char value)
        {
            inner.Write(value);
            lock (_partial)
            {
                if (value == '\n') EndLine();
                else if (value != '\r') _partial.Append(value);
            }
        }

        public override void Write(char[] buffer, int index, int count)
        {
            inner.Write(buffer, index, count);
            Piece(buffer.AsSpan(index, count));
        }

        public override void Write(string? value)
        {
            inner.Write(value);
            if (value != null) Piece(value);
        }

        public override void WriteLine(string? value)
        {
            inner.WriteLine(value);
            lock (_partial)
            {
                if (_partial.Length == 0 && value != null && value.IndexOf('\n') < 0) tail.Keep(value);
                else
                {
                    if (value != null) Piece(value);
                    EndLine();
                }
            }
        }

        public override void WriteLine()
        {
            inner.WriteLine();
            lock (_partial) EndLine();
        }

        public override void Flush() => inner.Flush();

        private void Piece(ReadOnlySpan<char> text)
        {
            lock (_partial)
            {
                while (text.Length > 0)
                {
                    int nl = text.IndexOf('\n');
                    if (nl < 0)
                    {
                        _partial.Append(text);
                        return;
                    }
                    _partial.Append(text[..nl]);
                    EndLine();
                    text = text[(nl + 1)..];
                }
            }
        }

        private void EndLine()
        {
            if (_partial.Length > 0 && _partial[^1] == '\r') _partial.Length--;
            tail.Keep(_partial.ToString());
            _partial.Clear();
        }
    }
}
