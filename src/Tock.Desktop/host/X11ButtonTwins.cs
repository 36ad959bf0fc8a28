using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using Tock.Platform.Logging;
using static SDL.SDL3;

namespace Tock.Desktop.Host;

/// <summary>
/// Puts <see cref="ButtonTwins"/> between the X server and SDL's X11 backend: SDL's X11 event hook
/// sees each XInput2 button event before SDL does and drops a twin, and an event watch tells which
/// copy SDL made a button event of. SDL calls both on the thread that pumps its events, one X event
/// at a time, so the button event a watch sees is the last copy's. Nothing happens off X11.
/// </summary>
internal static unsafe partial class X11ButtonTwins
{
    private const int GenericEvent = 35;
    private const int XIButtonPress = 4;
    private const int XIButtonRelease = 5;

    private static readonly ButtonTwins twins = new();
    private static int inputOpcode;

    public static void Install(SDL_Window* window)
    {
        if (SDL_GetCurrentVideoDriver() != "x11")
        {
            return;
        }

        var display = SDL_GetPointerProperty(SDL_GetWindowProperties(window), SDL_PROP_WINDOW_X11_DISPLAY_POINTER, 0);
        if (display == 0 || XQueryExtension(display, "XInputExtension", out inputOpcode, out _, out _) == 0)
        {
            // Without XInput2 SDL reads the core events, which come once each.
            Log.Info("No XInput on this X display; SDL reads each button event once from the core events.");
            return;
        }

        SDL_SetX11EventHook(&Hook, 0);
        if (!SDL_AddEventWatch(&Watch, 0))
        {
            SDL_SetX11EventHook(null, 0);
            Log.Warning($"Cannot watch SDL's events ({SDL_GetError()}); a quick click under a window manager may count twice.");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static SDLBool Hook(nint userdata, nint xevent)
    {
        var cookie = (XGenericEventCookie*)xevent;
        if (cookie->Head.Type != GenericEvent || cookie->Head.Extension != inputOpcode || cookie->Head.EvType is not (XIButtonPress or XIButtonRelease))
        {
            twins.PassOther();
            return true;
        }

        var button = (XIDeviceEventHead*)cookie->Data;
        return twins.Admit(new ButtonCopy(button->Head.EvType == XIButtonPress, button->SourceId, button->DeviceId != button->SourceId, button->Time));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static SDLBool Watch(nint userdata, SDL_Event* e)
    {
        if ((SDL_EventType)e->type is SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN or SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP)
        {
            twins.MadeButtonEvent();
        }

        return true;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    // What every XInput2 event starts with, as Xlib lays it out.
    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventHead
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
    }

    // Xlib's XGenericEventCookie, with the event's data already fetched by SDL.
    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public XGenericEventHead Head;
        public uint Cookie;
        public nint Data;
    }

    // The start of XInput2's XIDeviceEvent, as far as the fields read here.
    [StructLayout(LayoutKind.Sequential)]
    private struct XIDeviceEventHead
    {
        public XGenericEventHead Head;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
    }
}
