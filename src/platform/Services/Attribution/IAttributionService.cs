namespace Brandolix.Services;

/// <summary>The attribution service as the host uses it.</summary>
public interface IAttributionService
{
    void TrackEvent(AttributionEvent e);
}
