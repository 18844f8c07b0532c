/*
 * Decodes a complete FLAC file held in memory into interleaved float samples. Decode skips a
 * leading ID3 tag, reads the metadata for the stream's fixed properties, then alternates FindSync
 * and ReadFrame until the promised sample count is reached or the data runs out. ReadFrame fills
 * one long array per channel in a scratch table that later frames reuse, so Decode must copy a
 * block out before it asks for the next. The methods share a single BitReader whose position is
 * the only cursor, and therefore fields must be read in stream order, even those whose values are
 * dropped. Malformed input surfaces as NativeFailure.
 */
namespace Trovanel.Backend;

/// <summary>
/// FLAC: the STREAMINFO block and every frame, with constant, verbatim, fixed and LPC subframes, Rice
/// residuals (both parameter widths, escaped partitions), wasted bits and the three stereo
/// decorrelation modes.
/// </summary>
internal static class FlacDecoder
{
    public static bool Matches(ReadOnlySpan<byte> data) => data.Length >= 4 && data[..4].SequenceEqual("fLaC"u8);

    public static DecodedAudio Decode(byte[] data)
    {
        var start = SkipId3(data);
        if (data.Length - start < 4 || !data.AsSpan(start, 4).SequenceEqual("fLaC"u8))
            throw new NativeFailure("not a FLAC stream");
        var reader = new BitReader(data, start + 4);
        var info = ReadMetadata(reader);
        var channels = info.Channels;
        var output = new List<float[]>();
        long frames = 0;
        var scratch = new long[channels][];
        // A TotalSamples of 0 means the length is unknown, so the loop then runs until no sync
        // code is left.
        while (reader.BytesLeft > 2 && (info.TotalSamples == 0 || frames < info.TotalSamples))
        {
            if (!FindSync(reader))
                break;
            var frameStart = reader.BytePosition;
            int blockSize;
            try
            {
                blockSize = ReadFrame(reader, info, scratch);
            }
            catch (NativeFailure) when (frames > 0)
            {
                // a damaged tail: keep the frames decoded so far, try the next sync code
                reader.SeekByte(frameStart + 1);
                continue;
            }
            var block = new float[blockSize * channels];
            // Maps the signed range onto -1 to just under 1: for 16 bits the divisor is 1 << 15,
            // so -32768 becomes -1.0 and 32767 becomes about 0.99997.
            var scale = 1.0f / (1L << (info.BitsPerSample - 1));
            for (var i = 0; i < blockSize; i++)
                for (var ch = 0; ch < channels; ch++)
                    block[i * channels + ch] = scratch[ch][i] * scale;
            output.Add(block);
            frames += blockSize;
        }
        // A stream of unknown length without frames passes this test and yields empty audio; only
        // a promised but missing length is an error.
        if (frames == 0 && info.TotalSamples != 0)
            throw new NativeFailure("FLAC stream holds no decodable frame");
        // The last block may run past the declared length, and damaged frames may leave less than
        // it. With 10000 declared and three blocks of 4096, the 12288 decoded frames are cut to
        // 10000.
        var total = info.TotalSamples > 0 ? Math.Min(frames, info.TotalSamples) : frames;
        var samples = new float[total * channels];
        long offset = 0;
        foreach (var block in output)
        {
            // Both lengths count samples over all channels, not frames, so the last block is cut
            // at the end of the result.
            var count = Math.Min(block.Length, samples.Length - offset);
            if (count <= 0)
                break;
            Array.Copy(block, 0, samples, offset, count);
            offset += count;
        }
        return new DecodedAudio(AudioFileFormat.Flac, channels, info.SampleRate, samples);
    }

    private readonly record struct StreamInfo(int SampleRate, int Channels, int BitsPerSample, long TotalSamples, int MaxBlockSize);

    private static int SkipId3(byte[] data)
    {
        if (data.Length >= 10 && data[0] == 'I' && data[1] == 'D' && data[2] == '3')
        {
            // The tag size is stored as four bytes of seven bits each, so bytes 0, 0, 2, 1 give 2
            // << 7 | 1 = 257. The ten header bytes are not part of it, and flag 0x10 announces a
            // ten-byte footer. Capping at data.Length lets a tag that claims too much fail the
            // caller's length test instead of its slice.
            var size = (data[6] & 0x7F) << 21 | (data[7] & 0x7F) << 14 | (data[8] & 0x7F) << 7 | (data[9] & 0x7F);
            return Math.Min(data.Length, 10 + size + ((data[5] & 0x10) != 0 ? 10 : 0));
        }
        return 0;
    }

    /// <summary>
    /// Walks the metadata blocks up to the one flagged as last and leaves the reader on the first
    /// byte after it, where the frames begin. Only type 0 is interpreted; should it occur twice,
    /// the later one wins.
    /// </summary>
    private static StreamInfo ReadMetadata(BitReader reader)
    {
        StreamInfo? info = null;
        while (true)
        {
            if (reader.BytesLeft < 4)
                throw new NativeFailure("FLAC metadata is cut short");
            var last = reader.ReadBits(1) == 1;
            var type = (int)reader.ReadBits(7);
            var length = (int)reader.ReadBits(24);
            if (reader.BytesLeft < length)
                throw new NativeFailure("FLAC metadata block is cut short");
            if (type == 0)
            {
                if (length < 34)
                    throw new NativeFailure("FLAC STREAMINFO is too short");
                var blockStart = reader.BytePosition;
                // The fields up to the total take 144 bits, or 18 bytes. The minimum block size
                // and the two 24-bit frame sizes are read only to reach the fields behind them.
                reader.ReadBits(16);
                var maxBlock = (int)reader.ReadBits(16);
                reader.ReadBits(24);
                reader.ReadBits(24);
                var rate = (int)reader.ReadBits(20);
                // Channel count and sample size are stored less one, so 3 bits cover 1 to 8
                // channels and 5 bits cover 1 to 32 bits.
                var channels = (int)reader.ReadBits(3) + 1;
                var bits = (int)reader.ReadBits(5) + 1;
                var total = (long)reader.ReadBits(36);
                if (rate == 0)
                    throw new NativeFailure("FLAC STREAMINFO gives a sample rate of 0");
                info = new StreamInfo(rate, channels, bits, total, maxBlock);
                // Seeking from the block's start by its declared length skips the rest of the
                // block, including bytes beyond the 34 required.
                reader.SeekByte(blockStart + length);
            }
            else
            {
                reader.SeekByte(reader.BytePosition + length);
            }
            if (last)
                break;
        }
        return info ?? throw new NativeFailure("FLAC stream has no STREAMINFO block");
    }

    /// <summary>
    /// Scans forward from the next whole byte and leaves the reader on the 0xFF, so ReadFrame reads
    /// the sync code again as part of the header. The mask ignores the lowest bit, which accepts
    /// both 0xF8 and 0xF9. The pattern can also occur inside audio data; the header checks in
    /// ReadFrame can then reject it and Decode searches on.
    /// </summary>
    private static bool FindSync(BitReader reader)
    {
        reader.AlignToByte();
        var data = reader.Data;
        for (var i = reader.BytePosition; i + 1 < data.Length; i++)
        {
            if (data[i] == 0xFF && (data[i + 1] & 0xFE) == 0xF8)
            {
                reader.SeekByte(i);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Decodes one frame into scratch and returns its length in samples per channel. A throw may
    /// leave scratch half written, which does no harm to earlier blocks because Decode has already
    /// copied them.
    /// </summary>
    private static int ReadFrame(BitReader reader, StreamInfo info, long[][] scratch)
    {
        reader.ReadBits(15);
        reader.ReadBits(1);
        var blockCode = (int)reader.ReadBits(4);
        var rateCode = (int)reader.ReadBits(4);
        var assignment = (int)reader.ReadBits(4);
        var sizeCode = (int)reader.ReadBits(3);
        if (reader.ReadBits(1) != 0)
            throw new NativeFailure("FLAC frame header has its reserved bit set");
        // The number has a variable length and sits before the optional block size and rate bytes,
        // so it has to be consumed here although its value is not used.
        ReadUtf8Number(reader);
        // Codes 2 to 5 double from 576 and codes 8 to 15 double from 256: code 3 gives 1152 and
        // code 12 gives 4096. Codes 6 and 7 take the size less one from extra header bytes, which
        // must be read before those of the sample rate.
        var blockSize = blockCode switch
        {
            0 => throw new NativeFailure("FLAC frame uses a reserved block size"),
            1 => 192,
            >= 2 and <= 5 => 576 << (blockCode - 2),
            6 => (int)reader.ReadBits(8) + 1,
            7 => (int)reader.ReadBits(16) + 1,
            _ => 256 << (blockCode - 8),
        };
        // The output uses the rate from the metadata; these cases only step over the extra bytes
        // that codes 12 to 14 add to the header.
        switch (rateCode)
        {
            case 12: reader.ReadBits(8); break;
            case 13:
            case 14: reader.ReadBits(16); break;
            case 15: throw new NativeFailure("FLAC frame has an invalid sample rate");
        }
        var bits = sizeCode switch
        {
            0 => info.BitsPerSample,
            1 => 8,
            2 => 12,
            4 => 16,
            5 => 20,
            6 => 24,
            7 => 32,
            _ => throw new NativeFailure("FLAC frame uses a reserved sample size"),
        };
        // Decode scales with the metadata's sample size and sizes its blocks by the metadata's
        // channel count, so a frame that differs in either is refused.
        if (bits != info.BitsPerSample)
            throw new NativeFailure("FLAC frame changes the sample size");
        reader.ReadBits(8); // header CRC-8

        var frameChannels = assignment < 8 ? assignment + 1 : assignment <= 10 ? 2 : throw new NativeFailure("FLAC frame uses a reserved channel assignment");
        if (frameChannels != info.Channels)
            throw new NativeFailure("FLAC frame changes the channel count");
        for (var ch = 0; ch < frameChannels; ch++)
        {
            // The arrays grow but do not shrink and can be longer than the current block, so
            // readers must go by blockSize and not by Length.
            if (scratch[ch] == null || scratch[ch].Length < blockSize)
                scratch[ch] = new long[Math.Max(blockSize, info.MaxBlockSize)];
            // A difference of two n-bit samples needs n + 1 bits: 32767 - (-32768) = 65535 does
            // not fit 16 signed bits. The side signal is channel 0 in assignment 9 and channel 1
            // in 8 and 10.
            var sideChannel = (assignment == 8 && ch == 1) || (assignment == 9 && ch == 0) || (assignment == 10 && ch == 1);
            ReadSubframe(reader, scratch[ch], blockSize, bits + (sideChannel ? 1 : 0));
        }
        Decorrelate(assignment, scratch, blockSize);
        // Subframes can end at any bit; the checksum starts on the next whole byte.
        reader.AlignToByte();
        reader.ReadBits(16); // frame CRC-16
        return blockSize;
    }

    /// <summary>
    /// Turns a stereo pair stored with a difference channel back into left and right, in place.
    /// Assignments below 8 hold independent channels and need no work.
    /// </summary>
    private static void Decorrelate(int assignment, long[][] channels, int blockSize)
    {
        if (assignment < 8)
            return;
        var a = channels[0];
        var b = channels[1];
        for (var i = 0; i < blockSize; i++)
        {
            switch (assignment)
            {
                case 8: // left, side
                    b[i] = a[i] - b[i];
                    break;
                case 9: // side, right
                    a[i] = a[i] + b[i];
                    break;
                default: // mid, side
                    var side = b[i];
                    // Halving the sum to get mid dropped its lowest bit, but a sum and a
                    // difference have the same parity, so side supplies it. Left 5 and right 2 are
                    // stored as mid 3 and side 3; mid becomes 7, and (7 + 3) >> 1 = 5 and (7 - 3)
                    // >> 1 = 2 come back.
                    var mid = (a[i] << 1) | (side & 1);
                    a[i] = (mid + side) >> 1;
                    b[i] = (mid - side) >> 1;
                    break;
            }
        }
    }

    /// <summary>
    /// Steps over the frame or sample number, checking only its form. The leading byte tells how
    /// many bytes follow, for example one after 0xC3, and each of those must start with the bits
    /// 10.
    /// </summary>
    private static void ReadUtf8Number(BitReader reader)
    {
        var first = (int)reader.ReadBits(8);
        var extra = first switch
        {
            < 0x80 => 0,
            >= 0xC0 and < 0xE0 => 1,
            >= 0xE0 and < 0xF0 => 2,
            >= 0xF0 and < 0xF8 => 3,
            >= 0xF8 and < 0xFC => 4,
            >= 0xFC and < 0xFE => 5,
            0xFE => 6,
            _ => throw new NativeFailure("FLAC frame number is malformed"),
        };
        for (var i = 0; i < extra; i++)
            if ((reader.ReadBits(8) & 0xC0) != 0x80)
                throw new NativeFailure("FLAC frame number is malformed");
    }

    /// <summary>
    /// Decodes one channel of a frame into output[0..blockSize). The predicted kinds store their
    /// first samples directly, put residuals into the remaining slots and then turn these into
    /// samples in place.
    /// </summary>
    private static void ReadSubframe(BitReader reader, long[] output, int blockSize, int bits)
    {
        if (reader.ReadBits(1) != 0)
            throw new NativeFailure("FLAC subframe padding bit is set");
        var type = (int)reader.ReadBits(6);
        var wasted = 0;
        if (reader.ReadBits(1) == 1)
        {
            // The count is coded in unary: zeros ended by a one. Bits 0, 0, 1 give 3, so a 16-bit
            // subframe then stores 13-bit values.
            wasted = 1;
            while (reader.ReadBits(1) == 0)
                wasted++;
            bits -= wasted;
            if (bits <= 0)
                throw new NativeFailure("FLAC subframe wastes every bit");
        }
        if (type == 0)
        {
            var value = reader.ReadSigned(bits);
            Array.Fill(output, value, 0, blockSize);
        }
        else if (type == 1)
        {
            for (var i = 0; i < blockSize; i++)
                output[i] = reader.ReadSigned(bits);
        }
        else if (type is >= 8 and <= 12)
        {
            // Types 8 to 12 carry orders 0 to 4, which RestoreFixed relies on for its last case.
            var order = type - 8;
            if (order > blockSize)
                throw new NativeFailure("FLAC fixed predictor is longer than its block");
            for (var i = 0; i < order; i++)
                output[i] = reader.ReadSigned(bits);
            ReadResidual(reader, output, blockSize, order);
            RestoreFixed(output, blockSize, order);
        }
        else if (type >= 32)
        {
            // Types 32 to 63 carry orders 1 to 32.
            var order = type - 31;
            if (order > blockSize)
                throw new NativeFailure("FLAC LPC predictor is longer than its block");
            for (var i = 0; i < order; i++)
                output[i] = reader.ReadSigned(bits);
            var precision = (int)reader.ReadBits(4) + 1;
            if (precision == 16)
                throw new NativeFailure("FLAC LPC precision is invalid");
            var shift = (int)reader.ReadSigned(5);
            if (shift < 0)
                throw new NativeFailure("FLAC LPC shift is negative");
            var coefficients = new long[order];
            for (var i = 0; i < order; i++)
                coefficients[i] = reader.ReadSigned(precision);
            ReadResidual(reader, output, blockSize, order);
            RestoreLpc(output, blockSize, coefficients, shift);
        }
        else
        {
            throw new NativeFailure($"FLAC subframe type {type} is reserved");
        }
        // Must follow the prediction, which works on the narrowed values; ReadFrame then
        // decorrelates the full-width ones.
        if (wasted > 0)
            for (var i = 0; i < blockSize; i++)
                output[i] <<= wasted;
    }

    /// <summary>
    /// Fills output[order..blockSize) with residuals, split into 2^partitionOrder partitions that
    /// each choose their own coding parameter.
    /// </summary>
    private static void ReadResidual(BitReader reader, long[] output, int blockSize, int order)
    {
        var method = (int)reader.ReadBits(2);
        if (method > 1)
            throw new NativeFailure("FLAC residual coding method is reserved");
        var parameterBits = method == 0 ? 4 : 5;
        var escape = method == 0 ? 15 : 31;
        var partitionOrder = (int)reader.ReadBits(4);
        var partitions = 1 << partitionOrder;
        var perPartition = blockSize >> partitionOrder;
        // Shifting back detects a block that does not divide evenly: 4096 at order 3 gives 8
        // partitions of 512, while 4097 comes back as 4096 and is refused. The second test keeps
        // the first partition's count from going negative.
        if (perPartition << partitionOrder != blockSize || perPartition < order)
            throw new NativeFailure("FLAC residual partitions do not fit the block");
        var index = order;
        for (var p = 0; p < partitions; p++)
        {
            // The first partition is shorter because the samples stored directly already take up
            // order of its slots.
            var count = p == 0 ? perPartition - order : perPartition;
            var parameter = (int)reader.ReadBits(parameterBits);
            if (parameter == escape)
            {
                var raw = (int)reader.ReadBits(5);
                // An escaped partition holds plain signed numbers of raw bits; a width of 0 means
                // zeros with no bits stored.
                for (var i = 0; i < count; i++)
                    output[index++] = raw == 0 ? 0 : reader.ReadSigned(raw);
            }
            else
            {
                for (var i = 0; i < count; i++)
                    output[index++] = reader.ReadRice(parameter);
            }
        }
    }

    /// <summary>
    /// Adds to each residual a polynomial prediction from the samples before it, so it must run
    /// upwards over values already restored. At order 2, samples 10 and 12 with residual 1 give 2 *
    /// 12 - 10 + 1 = 15.
    /// </summary>
    private static void RestoreFixed(long[] s, int blockSize, int order)
    {
        for (var i = order; i < blockSize; i++)
        {
            s[i] += order switch
            {
                0 => 0,
                1 => s[i - 1],
                2 => 2 * s[i - 1] - s[i - 2],
                3 => 3 * s[i - 1] - 3 * s[i - 2] + s[i - 3],
                _ => 4 * s[i - 1] - 6 * s[i - 2] + 4 * s[i - 3] - s[i - 4],
            };
        }
    }

    /// <summary>
    /// Coefficient 0 belongs to the most recent sample. With coefficients 3 and -1, shift 1 and
    /// previous samples 10 and 8 (newest first), the sum is 22 and 11 is added to the residual. The
    /// shift rounds negative sums down, -3 &gt;&gt; 1 being -2, so a division would give different
    /// samples.
    /// </summary>
    private static void RestoreLpc(long[] s, int blockSize, long[] coefficients, int shift)
    {
        var order = coefficients.Length;
        for (var i = order; i < blockSize; i++)
        {
            long sum = 0;
            for (var j = 0; j < order; j++)
                sum += coefficients[j] * s[i - 1 - j];
            s[i] += sum >> shift;
        }
    }

    /// <summary>Big-endian bit reader over the whole file.</summary>
    private sealed class BitReader(byte[] data, int start)
    {
        private int _byte = start;
        /// <summary>
        /// Number of bits already used in the current byte, counted from its highest bit; it stays
        /// within 0 to 7 between calls.
        /// </summary>
        private int _bit;

        public byte[] Data => data;

        public int BytePosition => _byte;

        /// <summary>
        /// Counts a partly read byte as still left.
        /// </summary>
        public int BytesLeft => data.Length - _byte;

        public void SeekByte(int position)
        {
            _byte = position;
            _bit = 0;
        }

        public void AlignToByte()
        {
            if (_bit != 0)
            {
                _bit = 0;
                _byte++;
            }
        }

        public ulong ReadBits(int count)
        {
            ulong value = 0;
            while (count > 0)
            {
                if (_byte >= data.Length)
                    throw new NativeFailure("FLAC stream ends inside a frame");
                var available = 8 - _bit;
                var take = Math.Min(available, count);
                // Takes the next bits below those already used. With byte 10110010, three bits
                // used and two wanted, 5 are available, so a shift by 3 and the mask 3 give binary
                // 10.
                var bits = (data[_byte] >> (available - take)) & ((1 << take) - 1);
                value = (value << take) | (uint)bits;
                count -= take;
                _bit += take;
                if (_bit == 8)
                {
                    _bit = 0;
                    _byte++;
                }
            }
            return value;
        }

        /// <summary>
        /// Moves the value's top bit into bit 63 and shifts it back arithmetically to copy the
        /// sign: the four bits 1110 become -2.
        /// </summary>
        public long ReadSigned(int count)
        {
            var value = (long)ReadBits(count);
            var shift = 64 - count;
            return (value << shift) >> shift;
        }

        /// <summary>
        /// Reads a quotient as a run of zeros ended by a one, then parameter low bits. The byte
        /// shortcut applies only on a byte boundary, since otherwise some of those zeros were
        /// already used.
        /// </summary>
        public long ReadRice(int parameter)
        {
            long quotient = 0;
            while (true)
            {
                if (_byte >= data.Length)
                    throw new NativeFailure("FLAC stream ends inside a residual");
                // whole zero bytes at once
                if (_bit == 0 && data[_byte] == 0)
                {
                    quotient += 8;
                    _byte++;
                    continue;
                }
                if (ReadBits(1) == 1)
                    break;
                quotient++;
            }
            var unsigned = (quotient << parameter) | (long)ReadBits(parameter);
            // Undoes the interleaving of signs, where even codes are positive and odd ones
            // negative. With parameter 2, bits 001 10 give 2 << 2 | 2 = 10, hence 5; code 11 gives
            // -6.
            return (unsigned >> 1) ^ -(unsigned & 1);
        }
    }
}
