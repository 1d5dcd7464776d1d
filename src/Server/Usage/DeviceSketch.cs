using System.Buffers.Binary;
using System.Numerics;

namespace Server.Usage;

/// <summary>
/// A HyperLogLog of device hashes, as Redis keeps them: 2^14 registers, so a count is within about 1% of the number
/// of distinct devices however many there are, in 16 KB at most. Small sets (a few thousand devices) count exactly or
/// nearly so through linear counting. Sketches merge (register by register), so several batches, instances or
/// channels count each device once.
/// </summary>
internal sealed class DeviceSketch
{
    public const int IndexBits = 14;
    public const int Registers = 1 << IndexBits;

    // Stored forms: a list of (index, rank) while few registers are set, else every register.
    private const byte SparseForm = 1;
    private const byte DenseForm = 2;

    private readonly byte[] _registers = new byte[Registers];

    public void Add(long deviceHash)
    {
        var hash = (ulong)deviceHash;
        var index = (int)(hash >> (64 - IndexBits));
        var rest = hash << IndexBits;
        var rank = (byte)(rest == 0 ? 64 - IndexBits + 1 : BitOperations.LeadingZeroCount(rest) + 1);
        if (rank > _registers[index])
        {
            _registers[index] = rank;
        }
    }

    public void Merge(DeviceSketch other)
    {
        for (var i = 0; i < Registers; i++)
        {
            if (other._registers[i] > _registers[i])
            {
                _registers[i] = other._registers[i];
            }
        }
    }

    /// <summary>The estimate of distinct devices (Flajolet et al., with linear counting while registers are empty).</summary>
    public long Count()
    {
        double sum = 0;
        var zeros = 0;
        foreach (var r in _registers)
        {
            sum += Math.ScaleB(1.0, -r);
            if (r == 0)
            {
                zeros++;
            }
        }

        const double m = Registers;
        var estimate = 0.7213 / (1 + (1.079 / m)) * m * m / sum;
        if (estimate <= 2.5 * m && zeros > 0)
        {
            estimate = m * Math.Log(m / zeros);
        }

        return (long)Math.Round(estimate);
    }

    public byte[] ToBytes()
    {
        var set = _registers.Count(r => r != 0);
        if (set * 3 < Registers)
        {
            var bytes = new byte[1 + (set * 3)];
            bytes[0] = SparseForm;
            var at = 1;
            for (var i = 0; i < Registers; i++)
            {
                if (_registers[i] != 0)
                {
                    BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(at), (ushort)i);
                    bytes[at + 2] = _registers[i];
                    at += 3;
                }
            }

            return bytes;
        }

        var dense = new byte[1 + Registers];
        dense[0] = DenseForm;
        _registers.CopyTo(dense, 1);
        return dense;
    }

    /// <summary>Reads a stored sketch; a damaged one is refused with an <see cref="InvalidDataException"/>.</summary>
    public static DeviceSketch FromBytes(byte[] bytes)
    {
        var sketch = new DeviceSketch();
        if (bytes.Length == 1 + Registers && bytes[0] == DenseForm)
        {
            bytes.AsSpan(1).CopyTo(sketch._registers);
            return sketch;
        }

        if (bytes.Length < 1 || bytes[0] != SparseForm || (bytes.Length - 1) % 3 != 0)
        {
            throw new InvalidDataException("A stored device count is damaged.");
        }

        for (var at = 1; at < bytes.Length; at += 3)
        {
            var index = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at));
            if (index >= Registers)
            {
                throw new InvalidDataException("A stored device count is damaged.");
            }

            sketch._registers[index] = Math.Max(sketch._registers[index], bytes[at + 2]);
        }

        return sketch;
    }
}
