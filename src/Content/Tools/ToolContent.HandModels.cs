using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Tools
{
    public static partial class ToolContent
    {
        /// <summary>
        /// The model held at the finger for the tool's type (none for the types without a model): a holder object
        /// under <paramref name="parent"/> with the <see cref="ToolHandModel"/> and a copy of the generated model below it.
        /// </summary>
        static partial void AttachHandModel(Tool tool, Transform parent)
        {
            if (tool == null || tool.handModel != null) return;
            string model = ToolModels.ModelForToolType(tool.type.ToString());
            if (model == null) return;
            var template = ToolModels.Create(model);
            if (template == null) return;
            tool.handModel = MakeHandModel(template, tool, parent);
        }

        /// <summary>A hand model over a copy of <paramref name="template"/>, hidden until its tool acts.</summary>
        public static ToolHandModel MakeHandModel(ToolTemplate template, Tool tool, Transform parent)
        {
            var holder = new SceneObject("Hand " + template.name);
            if (parent != null) holder.transform.SetParent(parent, false);
            var hand = holder.AddComponent<ToolHandModel>();
            hand.tool = tool;
            hand.Attach(template.Instantiate(holder.transform));
            return hand;
        }
    }
}
