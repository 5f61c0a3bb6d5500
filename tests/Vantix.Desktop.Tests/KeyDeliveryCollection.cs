namespace Vantix.Desktop.Tests;

/// <summary>
/// Tests that send keys and clicks to a real window with xdotool. They run on their own, after the
/// parallel ones: every window another test opens takes the display's focus as it appears, and a
/// machine busy with a dozen game windows can hold events back past what these tests wait.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class KeyDeliveryCollection
{
    public const string Name = "Key delivery to a real window";
}
