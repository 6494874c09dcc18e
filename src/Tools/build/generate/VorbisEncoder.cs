/*
 * Feeds mono float samples through three native libraries and collects the resulting Ogg pages in
 * memory. Available probes for the libraries first; Encode then sets up the encoder, writes the
 * three header packets, and pushes the samples in chunks until the stream ends. Data moves from
 * samples to analysis blocks, from blocks to packets, and from packets to pages, which Write
 * appends to the output. The native calls share state records carved from one zeroed allocation,
 * so their set-up order, the end-of-stream signal and the clean-up order all matter.
 */
using System.Runtime.InteropServices;

namespace Velk.Tools.Build.Generate;

/// <summary>
/// Encodes mono samples as an Ogg Vorbis file through the system's libvorbisenc, libvorbis and
/// libogg (Debian: libvorbisenc2), the reference encoder. Long music loops shrink about tenfold
/// against 16-bit WAV. The libraries' state records are opaque blocks here, larger than the real
/// ones; only the page and packet records are read, by their documented layout. A fixed stream
/// serial keeps the same samples giving the same bytes.
/// </summary>
public static partial class VorbisEncoder
{
    private const string Enc = "libvorbisenc.so.2";
    private const string Vorbis = "libvorbis.so.0";
    private const string Ogg = "libogg.so.0";
    /// <summary>
    /// Room for one native record. Encode places the records side by side at multiples of this
    /// size, so a record larger than this would overwrite its neighbour.
    /// </summary>
    private const int StateBytes = 4096;
    private const int Chunk = 4096;
    private const int Serial = 0x4D6F7276;

    /// <summary>Whether the libraries load on this machine.</summary>
    public static bool Available
    {
        get
        {
            // The three names are tried in turn and the first that fails to load gives false. A
            // handle that loads is released at once, since this is only a probe.
            foreach (string name in new[] { Enc, Vorbis, Ogg })
            {
                if (!NativeLibrary.TryLoad(name, out IntPtr handle))
                    return false;
                NativeLibrary.Free(handle);
            }
            return true;
        }
    }

    /// <param name="quality">Vorbis quality from -0.1 (smallest) to 1.</param>
    public static unsafe byte[] Encode(ReadOnlySpan<float> samples, int sampleRate, float quality)
    {
        // Six slots of 4096 bytes, 24576 in all: five state records and one slot for header
        // packets. They must start zeroed because the finally block clears all five records even
        // when the encoder set-up is refused before most were initialised.
        byte* block = (byte*)NativeMemory.AllocZeroed(6 * StateBytes);
        void* info = block, comment = block + StateBytes, dsp = block + 2 * StateBytes, vblock = block + 3 * StateBytes, stream = block + 4 * StateBytes;
        // The sixth slot serves as an array of three packets, which at 48 bytes each on a 64-bit
        // system take 144 of its 4096 bytes.
        OggPacket* headers = (OggPacket*)(block + 5 * StateBytes);
        var output = new MemoryStream();
        try
        {
            vorbis_info_init(info);
            // The 1 is the channel count. A nonzero result means there is no encoder mode for this
            // rate and quality, and nothing after it could work on such an info record.
            if (vorbis_encode_init_vbr(info, 1, sampleRate, quality) != 0)
                throw new InvalidDataException($"libvorbisenc refuses mono at {sampleRate} Hz, quality {quality}");
            vorbis_comment_init(comment);
            vorbis_analysis_init(dsp, info);
            vorbis_block_init(dsp, vblock);
            ogg_stream_init(stream, Serial);
            vorbis_analysis_headerout(dsp, comment, &headers[0], &headers[1], &headers[2]);
            for (int i = 0; i < 3; i++)
                ogg_stream_packetin(stream, &headers[i]);
            OggPage page;
            // Flush forces out pages that are not yet full, so the headers end on their own page
            // and the audio begins on a fresh one, as Vorbis in Ogg requires.
            while (ogg_stream_flush(stream, &page) != 0)
                Write(output, page);

            int at = 0;
            bool ended = false;
            while (!ended)
            {
                // With 10000 samples the passes take 4096, 4096, 1808 and then 0. Empty input
                // gives 0 on the first pass and goes straight to the ending.
                int n = Math.Min(Chunk, samples.Length - at);
                if (n > 0)
                {
                    // The library owns this buffer and hands out room for n values per channel;
                    // with one channel only buffer[0] is filled.
                    float** buffer = vorbis_analysis_buffer(dsp, n);
                    samples.Slice(at, n).CopyTo(new Span<float>(buffer[0], n));
                    at += n;
                }
                // Reports how many values were placed in the buffer. A count of 0 tells the
                // encoder that the input is over, which lets it mark the last packet as the end of
                // the stream.
                vorbis_analysis_wrote(dsp, Math.Max(0, n));
                while (vorbis_analysis_blockout(dsp, vblock) == 1)
                {
                    // The null packet leaves the result inside the block; the bitrate calls that
                    // follow take it from there and hand back finished packets.
                    vorbis_analysis(vblock, null);
                    vorbis_bitrate_addblock(vblock);
                    OggPacket packet;
                    while (vorbis_bitrate_flushpacket(dsp, &packet) != 0)
                    {
                        ogg_stream_packetin(stream, &packet);
                        // Pageout yields a page only once enough data has gathered, so several
                        // packets may pass before one appears. The page that carries the end mark
                        // stops the outer loop.
                        while (ogg_stream_pageout(stream, &page) != 0)
                        {
                            Write(output, page);
                            if (ogg_page_eos(&page) != 0)
                                ended = true;
                        }
                    }
                }
                if (n <= 0 && !ended)
                {
                    // The end was written and every block taken: what is left goes out as the last page.
                    while (ogg_stream_flush(stream, &page) != 0)
                        Write(output, page);
                    ended = true;
                }
            }
        }
        finally
        {
            // Clearing runs against the set-up order: the block depends on the dsp state and that
            // on the info record. The memory itself is freed last, since the clear calls still
            // read it.
            ogg_stream_clear(stream);
            vorbis_block_clear(vblock);
            vorbis_dsp_clear(dsp);
            vorbis_comment_clear(comment);
            vorbis_info_clear(info);
            NativeMemory.Free(block);
        }
        return output.ToArray();
    }

    private static unsafe void Write(MemoryStream output, OggPage page)
    {
        // The page points into the stream's own buffers, so its bytes are copied out here before
        // the next call on that stream can change them.
        output.Write(new ReadOnlySpan<byte>(page.Header, (int)page.HeaderLength));
        output.Write(new ReadOnlySpan<byte>(page.Body, (int)page.BodyLength));
    }

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct OggPage
    {
        /// <summary>
        /// The field order and sizes must match the native ogg_page. Its lengths are C longs, which
        /// nint matches on 64-bit Linux.
        /// </summary>
        public byte* Header;
        public nint HeaderLength;
        public byte* Body;
        public nint BodyLength;
    }

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct OggPacket
    {
        /// <summary>
        /// Mirrors the native ogg_packet: nint stands for C long, while the last two fields are 64
        /// bits wide on every system.
        /// </summary>
        public byte* Packet;
        public nint Bytes;
        public nint BeginningOfStream;
        public nint EndOfStream;
        public long GranulePosition;
        public long PacketNumber;
    }

    [LibraryImport(Vorbis)]
    private static unsafe partial void vorbis_info_init(void* info);

    [LibraryImport(Vorbis)]
    private static unsafe partial void vorbis_info_clear(void* info);

    [LibraryImport(Enc)]
    private static unsafe partial int vorbis_encode_init_vbr(void* info, nint channels, nint rate, float quality);

    [LibraryImport(Vorbis)]
    private static unsafe partial void vorbis_comment_init(void* comment);

    [LibraryImport(Vorbis)]
    private static unsafe partial void vorbis_comment_clear(void* comment);

    [LibraryImport(Vorbis)]
    private static unsafe partial int vorbis_analysis_init(void* dsp, void* info);

    [LibraryImport(Vorbis)]
    private static unsafe partial int vorbis_block_init(void* dsp, void* block);

    [LibraryImport(Vorbis)]
    private static unsafe partial int vorbis_block_clear(void* block);

    [LibraryImport(Vorbis)]
    private static unsafe partial void vorbis_dsp_clear(void* dsp);

    [LibraryImport(Vorbis)]
    private static unsafe partial int vorbis_analysis_headerout(void* dsp, void* comment, OggPacket* header, OggPacket* comments, OggPacket* code);

    [LibraryImport(Vorbis)]
    private static unsafe partial float** vorbis_analysis_buffer(void* dsp, int values);

    [LibraryImport(Vorbis)]
    private static unsafe partial int vorbis_analysis_wrote(void* dsp, int values);

    [LibraryImport(Vorbis)]
    private static unsafe partial int vorbis_analysis_blockout(void* dsp, void* block);

    [LibraryImport(Vorbis)]
    private static unsafe partial int vorbis_analysis(void* block, OggPacket* packet);

    [LibraryImport(Vorbis)]
    private static unsafe partial int vorbis_bitrate_addblock(void* block);

    [LibraryImport(Vorbis)]
    private static unsafe partial int vorbis_bitrate_flushpacket(void* dsp, OggPacket* packet);

    [LibraryImport(Ogg)]
    private static unsafe partial int ogg_stream_init(void* stream, int serial);

    [LibraryImport(Ogg)]
    private static unsafe partial int ogg_stream_clear(void* stream);

    [LibraryImport(Ogg)]
    private static unsafe partial int ogg_stream_packetin(void* stream, OggPacket* packet);

    [LibraryImport(Ogg)]
    private static unsafe partial int ogg_stream_pageout(void* stream, OggPage* page);

    [LibraryImport(Ogg)]
    private static unsafe partial int ogg_stream_flush(void* stream, OggPage* page);

    [LibraryImport(Ogg)]
    private static unsafe partial int ogg_page_eos(OggPage* page);
}
