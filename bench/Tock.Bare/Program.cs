/*
 * Opens a window, paints it once, reports how long that took since the process started, and then
 * repaints and clicks in answer to events. Main runs in a straight line: hints, video, window,
 * renderer, texture, first frame, and only then the sound device and the event loop. The index of
 * the current background lives in Main and is passed to Draw, which repaints the whole window each
 * time. Click owns an audio device and its stream, and Main disposes it before SDL_Quit shuts the
 * library down.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using SDL;
using static SDL.SDL3;

namespace Tock.Bare;

/// <summary>
/// A bare SDL window opened as the game opens its own (flags, renderer, hints, sound buffer): one frame
/// of a clear and one textured draw, and at each press a new colour and a short click. It says
/// "First frame drawn" on standard error as the game does, so a harness times both alike.
/// </summary>
internal static unsafe class Program
{
    private const int Width = 540;
    private const int Height = 960;
    private const int TextureSide = 64;

    // White first, as the game's title is mostly; each press moves to the next.
    private static readonly (byte R, byte G, byte B)[] Backgrounds = [(255, 255, 255), (40, 40, 200), (200, 40, 40)];

    private static int Main(string[] args)
    {
        // True only for exactly this one argument; any other list, even one with extras, runs
        // until the window closes.
        var exitAfterFirstFrame = args is ["--exit-after-first-frame"];
        SDL_SetAppMetadata("Tock", null, "games.tock.Bare");
        // With the touch, pen and mouse translations off, one physical press is not reported a
        // second time as another kind of event.
        SDL_SetHint(SDL_HINT_TOUCH_MOUSE_EVENTS, "0");
        SDL_SetHint(SDL_HINT_PEN_MOUSE_EVENTS, "0");
        SDL_SetHint(SDL_HINT_PEN_TOUCH_EVENTS, "0");
        SDL_SetHint(SDL_HINT_MOUSE_TOUCH_EVENTS, "0");
        // The click that brings the window into focus also arrives as a press instead of being
        // swallowed.
        SDL_SetHint(SDL_HINT_MOUSE_FOCUS_CLICKTHROUGH, "1");
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            Console.Error.WriteLine($"Cannot open a window: {SDL_GetError()}");
            return 1;
        }

        // Hidden until a renderer exists, so a failure below never flashes an empty window.
        var window = SDL_CreateWindow("Tock", Width, Height, SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY | SDL_WindowFlags.SDL_WINDOW_HIDDEN);
        // A null name lets SDL choose the driver, and the cast selects the byte pointer overload.
        // A failed window leaves the renderer null too, so both failures end at the one check
        // below.
        var renderer = window is null ? null : SDL_CreateRenderer(window, (byte*)null);
        if (window is not null && renderer is null)
        {
            renderer = SDL_CreateRenderer(window, "software");
        }

        if (renderer is null)
        {
            Console.Error.WriteLine($"Cannot draw in a window: {SDL_GetError()}");
            return 1;
        }

        SDL_ShowWindow(window);
        SDL_SetRenderVSync(renderer, 1);
        // Runs before the first frame, so its time is part of the figure printed. Failure is not
        // fatal: it only leaves the click null.
        var audioStarted = SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        var texture = WhiteSquare(renderer);
        var background = 0;
        Draw(renderer, texture, background);
        // Counted from the operating system's start time for the process, so loading the runtime
        // is included. StartTime is local time, hence Now and not UtcNow.
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.Error.WriteLine($"First frame drawn {sinceStart.TotalMilliseconds:0} ms after the process started");
        if (exitAfterFirstFrame)
        {
            SDL_Quit();
            return 0;
        }

        // After the first frame, as the game opens its own.
        var click = audioStarted ? Click.Open() : null;
        SDL_Event e;
        // Blocks until an event comes, so nothing is redrawn while the window is idle.
        while (SDL_WaitEvent(&e))
        {
            switch ((SDL_EventType)e.type)
            {
                case SDL_EventType.SDL_EVENT_QUIT or SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    click?.Dispose();
                    SDL_Quit();
                    return 0;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                    click?.Play();
                    // Wraps round the three colours: 0, 1, 2, 0.
                    background = (background + 1) % Backgrounds.Length;
                    Draw(renderer, texture, background);
                    break;
                // The window's contents may have been lost, so the same background is painted
                // again.
                case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                    Draw(renderer, texture, background);
                    break;
            }
        }

        return 0;
    }

    private static void Draw(SDL_Renderer* renderer, SDL_Texture* texture, int background)
    {
        var (r, g, b) = Backgrounds[background];
        SDL_SetRenderDrawColor(renderer, r, g, b, 255);
        SDL_RenderClear(renderer);
        var place = new SDL_FRect { x = 10, y = 10, w = TextureSide, h = TextureSide };
        SDL_RenderTexture(renderer, texture, null, &place);
        SDL_RenderPresent(renderer);
    }

    private static SDL_Texture* WhiteSquare(SDL_Renderer* renderer)
    {
        var texture = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, TextureSide, TextureSide);
        var pixels = new uint[TextureSide * TextureSide];
        // All four bytes of a pixel are equal, so channel order does not matter: each channel,
        // alpha included, is 128 of 255.
        Array.Fill(pixels, 0x80808080u);
        fixed (uint* data = pixels)
        {
            // The last argument is the bytes in one row, 64 * 4 = 256. SDL copies the pixels
            // during the call, so the array need be pinned no longer.
            SDL_UpdateTexture(texture, null, (IntPtr)data, TextureSide * sizeof(uint));
        }

        return texture;
    }

    /// <summary>The default playback device with the game's small buffer, and one stream bound to it.</summary>
    private sealed class Click : IDisposable
    {
        private const int Rate = 48000;
        private readonly SDL_AudioDeviceID device;
        private readonly SDL_AudioStream* stream;
        private readonly short[] samples = Tone();

        private Click(SDL_AudioDeviceID device, SDL_AudioStream* stream)
        {
            this.device = device;
            this.stream = stream;
        }

        public static Click? Open()
        {
            SDL_AudioSpec preferred;
            int frames;
            var freq = SDL_GetAudioDeviceFormat(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &preferred, &frames) ? preferred.freq : 48000;
            // The largest power of two within a hundredth of a second: 48000 / 100 = 480 gives 256
            // frames, about 5.3 ms. Max keeps Log2 away from zero.
            var small = 1 << BitOperations.Log2((uint)Math.Max(freq / 100, 1));
            // Must be set before the device is opened, which is when SDL reads it.
            SDL_SetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, small.ToString(CultureInfo.InvariantCulture));
            var device = SDL_OpenAudioDevice(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, null);
            var source = new SDL_AudioSpec { format = SDL_AUDIO_S16, channels = 1, freq = Rate };
            var stream = device == 0 ? null : SDL_CreateAudioStream(&source, null);
            if (stream is null || !SDL_BindAudioStream(device, stream))
            {
                Console.Error.WriteLine($"No sound: {SDL_GetError()}");
                return null;
            }

            return new Click(device, stream);
        }

        public void Play()
        {
            // Drops what is left of the previous click, so quick presses restart the sound instead
            // of queueing.
            SDL_ClearAudioStream(stream);
            fixed (short* data = samples)
            {
                SDL_PutAudioStreamData(stream, (IntPtr)data, samples.Length * sizeof(short));
            }

            // Marks the end of the data, so samples held back for resampling are played too.
            SDL_FlushAudioStream(stream);
        }

        public void Dispose()
        {
            SDL_DestroyAudioStream(stream);
            SDL_CloseAudioDevice(device);
        }

        // 20 ms of 1 kHz, loud from its first sample.
        private static short[] Tone()
        {
            var tone = new short[Rate / 50];
            for (var i = 0; i < tone.Length; i++)
            {
                // The quarter-turn phase starts the wave at its peak: sample 0 is 12000, sample 12
                // about 0, sample 24 -12000. A cycle is 48 samples, so the 960 hold 20 whole
                // cycles.
                tone[i] = (short)(12000 * Math.Sin(2 * Math.PI * 1000 * i / Rate + Math.PI / 2));
            }

            return tone;
        }
    }
}
