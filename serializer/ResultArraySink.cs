namespace Tollo.Core;

/// <summary>
/// Sink that writes straight into the array <c>Serialize</c> will return, when that array's size is known up
/// front. A value that outgrows it is moved into the pooled writer and finished there, so any serializer
/// still produces its bytes; only the single copy is lost.
/// </summary>
internal sealed class ResultArraySink : ITolloBufferWriter
{
    private byte[]? _buffer;
    private int _index;
    private TolloArrayBufferWriter? _spill;
    private bool _spilled;

    /// <inheritdoc />
    public int WrittenCount => _spilled ? _spill!.WrittenCount : _index;

    /// <inheritdoc />
    public ReadOnlySpan<byte> WrittenSpan => _spilled ? _spill!.WrittenSpan : new ReadOnlySpan<byte>(_buffer, 0, _index);

    /// <inheritdoc />
    public ReadOnlyMemory<byte> WrittenMemory => _spilled ? _spill!.WrittenMemory : new ReadOnlyMemory<byte>(_buffer, 0, _index);

    /// <summary>Starts writing into <paramref name="buffer"/>, with <paramref name="spill"/> taking over if it fills up.</summary>
    public void Begin(byte[] buffer, TolloArrayBufferWriter spill)
    {
        _buffer = buffer;
        _index = 0;
        _spill = spill;
        _spilled = false;
    }

    /// <summary>Drops the references taken by <see cref="Begin"/>.</summary>
    public void End()
    {
        _buffer = null;
        _spill = null;
        _spilled = false;
        _index = 0;
    }

    /// <summary>The written bytes as an exact-size array: the buffer itself when it was filled exactly.</summary>
    public byte[] ToArray(out bool filledExactly)
    {
        filledExactly = !_spilled && _index == _buffer!.Length;
        if (filledExactly)
        {
            return _buffer!;
        }

        ReadOnlySpan<byte> written = WrittenSpan;
        byte[] result = GC.AllocateUninitializedArray<byte>(written.Length);
        written.CopyTo(result);
        return result;
    }

    /// <inheritdoc />
    public void Advance(int count)
    {
        if (_spilled || count < 0)
        {
            Spill();
            _spill!.Advance(count);
            return;
        }

        if (count > _buffer!.Length - _index)
        {
            throw new InvalidOperationException("Cannot advance past the end of the buffer.");
        }

        _index += count;
    }

    /// <inheritdoc />
    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        if (!_spilled && Fits(sizeHint))
        {
            return _buffer.AsMemory(_index);
        }

        Spill();
        return _spill!.GetMemory(sizeHint);
    }

    /// <inheritdoc />
    public Span<byte> GetSpan(int sizeHint = 0)
    {
        if (!_spilled && Fits(sizeHint))
        {
            return _buffer.AsSpan(_index);
        }

        Spill();
        return _spill!.GetSpan(sizeHint);
    }

    private bool Fits(int sizeHint) => sizeHint >= 0 && Math.Max(sizeHint, 1) <= _buffer!.Length - _index;

    private void Spill()
    {
        if (_spilled)
        {
            return;
        }

        ReadOnlySpan<byte> written = new(_buffer, 0, _index);
        written.CopyTo(_spill!.GetSpan(written.Length));
        _spill.Advance(written.Length);
        _spilled = true;
    }
}
