// The text widgets for scripts: HyperlinkText and TextSpacing are design-time components that scripts do not
// see by name, so a script that builds a screen adds them through here, with their settings, and listens to
// a link text's clicks. Script-visible as Vellumark.TextWidgets.
//   local link = Vellumark.TextWidgets.AddLinkText(go, function(name) ... end)
//   Vellumark.TextWidgets.AddSpacing(label, 24)
using System;
using Engine;

namespace Vellumark
{
    public static class TextWidgets
    {
        /// <summary>
        /// Adds a link text to <paramref name="go"/> (it takes clicks: raycast target on); <paramref name="onHrefClick"/>,
        /// when given, hears the name of every link clicked. Null, and an error line, when the object has a
        /// graphic already.
        /// </summary>
        public static Text AddLinkText(GameObject go, Action<string> onHrefClick)
        {
            if (!Engine.Object.IsAlive(go)) { Util.LogError("TextWidgets.AddLinkText: no object"); return null; }
            var link = go.AddComponent<HyperlinkText>();
            if (link == null) { Util.LogError("TextWidgets.AddLinkText: " + go.name + " cannot take a link text"); return null; }
            link.raycastTarget = true;
            if (onHrefClick != null) link.onHrefClick.AddListener(name => onHrefClick(name));
            return link;
        }

        /// <summary>Adds <paramref name="spacing"/> units between neighbouring characters of every line of a text.</summary>
        public static void AddSpacing(Text text, float spacing)
        {
            if (!Engine.Object.IsAlive(text)) { Util.LogError("TextWidgets.AddSpacing: no text"); return; }
            var effect = text.gameObject.GetComponent<TextSpacing>() ?? text.gameObject.AddComponent<TextSpacing>();
            effect.Spacing = spacing;
            text.SetVerticesDirty();
        }
    }
}
