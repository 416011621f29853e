namespace Trekon;

/// <summary>A camera effect run once per frame by the pivot, before the pitch is applied.</summary>
public interface ICameraModule
{
    void Update();
}
