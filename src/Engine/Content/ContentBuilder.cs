namespace Openfield.Engine;

/// <summary>
/// Makes the objects of a checked scene or template model (main thread). Objects, flags and
/// parents first, then components (attached without coming to life), then every field, so
/// no component wakes up before the fields of all of them are set.
/// </summary>
internal sealed class ContentBuilder : IValueResolver
{
    private readonly JsonContent _content;
    private readonly SceneModel _model;
    private readonly SceneObject[] _objects;
    private readonly Dictionary<ComponentModel, Component> _components = [];

    private ContentBuilder(JsonContent content, SceneModel model)
    {
        _content = content;
        _model = model;
        _objects = new SceneObject[model.Objects.Count];
    }

    /// <summary>Builds the model's objects into a scene and returns the first root. A prototype's root is kept inactive.</summary>
    public static SceneObject? Build(JsonContent content, SceneModel model, Scene scene, Transform? rootParent, bool prototype, Action<SceneObject>? rootMade = null)
    {
        var runtime = content.Runtime;
        foreach (var tag in model.Tags)
        {
            runtime.Tags.Define(tag);
        }

        foreach (var (layer, name) in model.Layers)
        {
            runtime.Layers.Define(layer, name);
        }

        var builder = new ContentBuilder(content, model);
        return builder.Run(scene, rootParent, prototype, rootMade);
    }

    private SceneObject? Run(Scene scene, Transform? rootParent, bool prototype, Action<SceneObject>? rootMade)
    {
        var runtime = _content.Runtime;
        SceneObject? root = null;
        foreach (var m in _model.Objects)
        {
            // an object with a parent in the file is never a top-level object of the scene, not even for a moment
            var obj = new SceneObject(runtime, m.Name, scene, root: m.Parent is null);
            obj.tag = m.Tag;
            obj.layer = m.Layer;
            obj.SetActive(m.Active);
            _content.RememberId(obj, m.Id);
            _objects[m.Slot] = obj;

            // values in the file are local to the parent; set while the object has no children, they touch nothing else
            obj.transform.localPosition = m.Position;
            obj.transform.localRotation = m.Rotation;
            obj.transform.localScale = m.Scale;
            if (root is null && m.Parent is null)
            {
                root = obj;
                if (prototype)
                {
                    obj.SetActive(false);
                }

                rootMade?.Invoke(obj);
            }
        }

        foreach (var m in _model.Objects)
        {
            if (m.Parent is { } parent)
            {
                _objects[m.Slot].transform.AttachBuilt(_objects[parent.Slot].transform);
            }
        }

        foreach (var m in _model.Objects)
        {
            if (m.Parent is null)
            {
                _objects[m.Slot].UpdateActiveBelow(all: true);
            }
        }

        if (root is not null && rootParent is not null)
        {
            root.transform.SetParent(rootParent, worldPositionStays: false);
        }

        foreach (var m in _model.Objects)
        {
            var obj = _objects[m.Slot];
            foreach (var c in m.Components)
            {
                Component component;
                try
                {
                    component = (Component)Activator.CreateInstance(c.Type)!;
                }
                catch (System.Reflection.TargetInvocationException ex)
                {
                    Error(c.Path, $"{c.Type.Name} could not be made: {ex.InnerException?.Message}");
                    continue;
                }

                // before attaching: switching it off once attached would wake it up
                component.enabled = c.Enabled;
                obj.AttachComponent(component, bringToLife: false);
                if (c.Id is not null)
                {
                    _content.RememberId(component, c.Id);
                }

                _components[c] = component;
            }
        }

        foreach (var (model, component) in _components)
        {
            foreach (var (member, value, path) in model.Fields)
            {
                ContentBinding.Set(member, component, value.Evaluate(this), this, path);
            }
        }

        return root;
    }

    public object? ResolveReference(ReferenceNode node)
    {
        if (_model.ObjectIds.TryGetValue(node.Id, out var m))
        {
            var obj = _objects[m.Slot];
            return node.Target.Kind switch
            {
                ContentKind.SceneObject => obj,
                ContentKind.Transform => obj.transform,
                _ => obj.GetComponent(node.ComponentType ?? node.Target.Type),
            };
        }

        if (_model.ComponentIds.TryGetValue(node.Id, out var c) && _components.TryGetValue(c, out var component))
        {
            return node.Target.Kind switch
            {
                ContentKind.SceneObject => component.sceneObject,
                ContentKind.Transform => component.transform,
                _ => component,
            };
        }

        return null;
    }

    public object? ResolveTemplate(TemplateNode node)
    {
        var prototype = _content.Prototype(node.Template);
        return node.Target.Kind switch
        {
            _ when prototype is null => null,
            ContentKind.SceneObject => prototype,
            ContentKind.Transform => prototype.transform,
            _ => prototype.GetComponent(node.Target.Type),
        };
    }

    public void Error(string path, string problem) => _content.Report($"{_model.File}: {path}: {problem}");
}
