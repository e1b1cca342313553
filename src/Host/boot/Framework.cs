/*
 * Defines messaging by name between the host's parts: a sender builds a Message, an IController
 * ties names to command types or views, and the receiver takes the message in Execute or
 * OnMessage. Through IMessage the name is read-only, while a receiver can replace the body and
 * type.
 */
using System;
using System.Collections.Generic;

namespace Tinderloft;

public interface IMessage
{
    string Name { get; }
    object Body { get; set; }
    string Type { get; set; }
    string ToString();
}

public interface ICommand
{
    void Execute(IMessage message);
}

public interface IView
{
    void OnMessage(IMessage message);
}

public interface IController
{
    void RegisterCommand(string messageName, Type commandType);
    void RegisterViewCommand(IView view, string[] commandNames);
    void ExecuteCommand(IMessage message);
    void RemoveCommand(string messageName);
    void RemoveViewCommand(IView view, string[] commandNames);
    bool HasCommand(string messageName);
}

/// Marks managers.
public interface IManager { }

/// A facade message: a name, a body of any kind owned by the sender, and a type text.
public class Message : IMessage
{
    protected string m_name;
    protected string m_type;
    protected object m_body;

    public Message(string name) : this(name, null, null) { }
    public Message(string name, object body) : this(name, body, null) { }
    public Message(string name, object body, string type)
    {
        m_name = name;
        m_body = body;
        m_type = type;
    }

    /// <summary>
    /// Reads the virtual properties, not the fields, so a subclass's overrides show in the text.
    /// For new Message("StartUp") the three lines are "Notification Name: StartUp", "Body:null" and
    /// "Type:null".
    /// </summary>
    public override string ToString() =>
        "Notification Name: " + Name + "\nBody:" + (Body == null ? "null" : Body.ToString()) + "\nType:" + (Type ?? "null");

    public virtual string Name => m_name;
    public virtual object Body { get => m_body; set => m_body = value; }
    public virtual string Type { get => m_type; set => m_type = value; }
}

/// Base of every command; a new object serves each message.
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message) { }
}
