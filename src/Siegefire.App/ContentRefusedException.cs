namespace Siegefire.App;

/// <summary>The game's content files were refused while the window was opening: the reason, with its file and place.</summary>
public sealed class ContentRefusedException(Exception reason) : Exception(reason.Message, reason);
