#nullable enable
using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Miravex.Testing;

/// <summary>
/// Runs every plain fact and theory as a skippable one, so a test skips itself at run time by throwing
/// <see cref="SkipException"/> (Skip.If, Skip.IfNot) without needing an attribute of its own.
/// </summary>
public sealed class SkippingTestFramework : XunitTestFramework
{
    public SkippingTestFramework(IMessageSink messageSink) : base(messageSink)
    {
    }

    protected override ITestFrameworkDiscoverer CreateDiscoverer(IAssemblyInfo assemblyInfo) =>
        new Discoverer(assemblyInfo, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Discoverer : XunitTestFrameworkDiscoverer
    {
        public Discoverer(IAssemblyInfo assemblyInfo, ISourceInformationProvider sourceProvider, IMessageSink diagnosticMessageSink)
            : base(assemblyInfo, sourceProvider, diagnosticMessageSink)
        {
        }

        protected override bool FindTestsForMethod(ITestMethod testMethod, bool includeSourceInformation, IMessageBus messageBus,
            ITestFrameworkDiscoveryOptions discoveryOptions)
        {
            foreach (var info in testMethod.Method.GetCustomAttributes(typeof(FactAttribute)))
            {
                if (info is not IReflectionAttributeInfo reflected) continue;
                var type = reflected.Attribute.GetType();
                if (DiscovererTypeCache.ContainsKey(type)) continue;
                // Attributes that keep xunit's own discoverers (Fact, Theory and their subclasses) get the skippable twins.
                var skippable = DiscovererName(type) switch
                {
                    "Xunit.Sdk.FactDiscoverer" => typeof(SkippableFactDiscoverer),
                    "Xunit.Sdk.TheoryDiscoverer" => typeof(SkippableTheoryDiscoverer),
                    _ => null,
                };
                if (skippable != null) DiscovererTypeCache[type] = skippable;
            }
            return base.FindTestsForMethod(testMethod, includeSourceInformation, messageBus, discoveryOptions);
        }

        // The discoverer the nearest attribute in the type's line names.
        private static string? DiscovererName(Type attributeType)
        {
            for (var t = attributeType; t != null; t = t.BaseType)
                foreach (var a in t.GetCustomAttributesData())
                    if (a.AttributeType == typeof(XunitTestCaseDiscovererAttribute) && a.ConstructorArguments.Count >= 1)
                        return a.ConstructorArguments[0].Value as string;
            return null;
        }
    }
}
