/*
 * Selects the class that UiObjectFactory.CreateChild builds for a child description.
 */
namespace Tarn.UI;

public enum UiChildKind
{
    Text,
    RichText,
    Image,
    Loader,
    Button,
    ProgressBar,
    Graph,
    Component,
    MovieClip,
}
