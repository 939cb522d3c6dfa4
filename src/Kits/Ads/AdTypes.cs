namespace Kits.Ads;

public enum AdFormat { Interstitial, Rewarded, Banner, MRec }

/// <summary>Where a banner or medium rectangle sits on the screen.</summary>
public enum AdViewPosition { TopLeft, TopCenter, TopRight, CenterLeft, Centered, CenterRight, BottomLeft, BottomCenter, BottomRight }

/// <summary>What the mediation stand-in tells about one advertisement (and its impression, for revenue).</summary>
public readonly record struct AdInfo(string AdUnitId, AdFormat Format, string NetworkName, string Placement, double Revenue)
{
    /// <summary>The format as the revenue reports name it.</summary>
    public string FormatName => Format switch
    {
        AdFormat.Interstitial => "INTERSTITIAL",
        AdFormat.Rewarded => "REWARDED",
        AdFormat.Banner => "BANNER",
        _ => "MREC",
    };
}

public readonly record struct AdError(int Code, string Message)
{
    public const int NotInitialized = -1, NoFill = 204, NotReady = -24, AlreadyShowing = -23, DisplayFailed = -5, Scripted = -100;
}

public readonly record struct AdReward(string Label, int Amount);

/// <summary>A view's rectangle in canvas units of a 1920×1080 screen, from the top-left corner.</summary>
public readonly record struct AdLayout(float X, float Y, float Width, float Height)
{
    public override string ToString() => "(x:" + X + ", y:" + Y + ", width:" + Width + ", height:" + Height + ")";
}
