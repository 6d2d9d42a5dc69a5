using Knotwise.Platform;

namespace Knotwise.Promo;

/// <summary>Game buttons copied from a panel's template: a plate with an icon (first child) and a title (second child).</summary>
internal static class PromoButtons
{
    /// <summary>A copy of the template in the container, showing the icon and the title, tagged as a game button.</summary>
    public static GameObject Copy(GameObject template, GameObject container, Sprite icon, string title, Action onClick)
    {
        var copy = new GameObject(template.Name, container) { Tag = CrossPromotionAds.PrototypeTag };
        CopyRect(template, copy);
        CopyImage(template, copy);
        copy.AddComponent<Button>().OnClick = onClick;
        var parts = template.Children;
        if (parts.Count > 0)
        {
            var iconNode = new GameObject(parts[0].Name, copy);
            CopyRect(parts[0], iconNode);
            var image = CopyImage(parts[0], iconNode) ?? iconNode.AddComponent<Image>();
            image.Sprite = icon;
            image.Color = Color.White;
        }
        if (parts.Count > 1)
        {
            var titleNode = new GameObject(parts[1].Name, copy);
            CopyRect(parts[1], titleNode);
            var text = titleNode.AddComponent<Text>();
            if (parts[1].GetComponent<Text>() is { } look)
            {
                text.FontSize = look.FontSize;
                text.Color = look.Color;
                text.Alignment = look.Alignment;
            }
            // A title longer than its button is cut with an ellipsis, never drawn past it.
            text.Content = TextFit.OneLine(title, text.FontSize, titleNode.Transform.Size.X);
        }
        return copy;
    }

    private static void CopyRect(GameObject from, GameObject to)
    {
        to.Transform.LocalPosition = from.Transform.LocalPosition;
        to.Transform.Size = from.Transform.Size;
    }

    private static Image? CopyImage(GameObject from, GameObject to)
    {
        if (from.GetComponent<Image>() is not { } look)
        {
            return null;
        }
        var image = to.AddComponent<Image>();
        image.Color = look.Color;
        image.Sprite = look.Sprite;
        image.RaycastTarget = look.RaycastTarget;
        return image;
    }
}
