using Microsoft.Playwright;

namespace Tock.Server.Tests;

/// <summary>
/// Debian's headless Chromium, driven by Playwright through the driver its package ships (no browser
/// download, no Node on the machine), launched once for a class's tests.
/// </summary>
public sealed class Chromium : IAsyncLifetime
{
    public const string RequireVariable = "TOCK_REQUIRE_BROWSER";
    public const string Executable = "/usr/bin/chromium";

    /// <summary>A phone's width, the narrowest the pages are laid out for.</summary>
    public const int PhoneWidth = 360;

    private readonly SemaphoreSlim launching = new(1, 1);
    private IPlaywright? playwright;
    private IBrowser? browser;

    /// <summary>
    /// Skips the calling [SkippableFact] without Chromium, saying how to get it; fails instead when
    /// TOCK_REQUIRE_BROWSER=1, as CI sets, so a machine without it cannot pass by skipping.
    /// </summary>
    public static void RequireOrSkip()
    {
        if (File.Exists(Executable))
        {
            return;
        }

        var reason = $"The browser tests need {Executable}, not found; install it with sudo apt-get install chromium.";
        if (Environment.GetEnvironmentVariable(RequireVariable) == "1")
        {
            Assert.Fail($"{reason} ({RequireVariable}=1, so this fails instead of skipping.)");
        }

        Skip.If(true, reason);
    }

    /// <summary>A fresh context's page at the width given: a phone's (touch, the viewport meta obeyed) at or under 480 px.</summary>
    public async Task<IPage> PageAsync(int width, int height, bool bypassPolicy = false)
    {
        var context = await (await BrowserAsync()).NewContextAsync(new BrowserNewContextOptions
        {
            ViewportSize = new ViewportSize { Width = width, Height = height },
            IsMobile = width <= 480,
            HasTouch = width <= 480,
            AcceptDownloads = true,
            BypassCSP = bypassPolicy,
        });
        return await context.NewPageAsync();
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (browser is not null)
        {
            await browser.DisposeAsync();
        }

        playwright?.Dispose();
        launching.Dispose();
    }

    private async Task<IBrowser> BrowserAsync()
    {
        await launching.WaitAsync();
        try
        {
            playwright ??= await Playwright.CreateAsync();
            return browser ??= await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions { ExecutablePath = Executable, Headless = true });
        }
        finally
        {
            launching.Release();
        }
    }
}
