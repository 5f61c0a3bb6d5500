namespace Vantix.Platform;

/// <summary>Implemented by components on user-interface objects that need raw pointer down and up (hold-to-fire).</summary>
public interface IPointerHandler
{
    void OnPointerDown();

    void OnPointerUp();
}
